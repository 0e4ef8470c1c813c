using Nimbus.Lua.Binding;
using Nimbus.Lua.Native;

namespace Nimbus.Lua.Helpers;

/// <summary>
/// The hot-fix form of the bridge: <c>Injection.Replace(Class, "Method", fn)</c> makes scripts that call that
/// registered method (<c>obj:Method(...)</c>, <c>Class.Method(...)</c>, also on registered subclasses that inherit
/// it) call <paramref name="fn"/> instead, with the same arguments; <c>Injection.Original(Class, "Method")</c>
/// gives the C# method to call from the replacement, <c>Injection.Restore(Class, "Method")</c> puts it back.
/// Only methods of registered classes, and only while the state allows it (the build setting "script_injection").
/// C# code calling the method directly is not affected.
/// </summary>
internal static class Injection
{
    public static void Register(ScriptClassRegistry r) =>
        r.Class(typeof(Injection), "Injection")
            .StaticMethod("Replace", (s, L) => Change(s, L, replace: true))
            .StaticMethod("Restore", (s, L) => Change(s, L, replace: false))
            .StaticMethod("Original", (s, L) =>
            {
                var (bound, name) = Target(s, L);
                PushOriginal(s, L, bound, name);
                return 1;
            });

    private static (ClassBinder.BoundClass, string) Target(LuaState s, IntPtr L)
    {
        var bound = Reflection.ClassArgument(s, L, 1, "Injection");
        string name = Converters.ReadString(s, L, 2) ?? throw new ScriptArgumentException("Injection: a method name is expected as argument #2");
        var spec = bound.Spec;
        if (!spec.InstanceMethods.ContainsKey(name) && !spec.StaticMethods.ContainsKey(name)
            && !spec.InstanceFunctions.ContainsKey(name) && !spec.StaticFunctions.ContainsKey(name))
            throw new ScriptArgumentException("Injection: " + spec.ScriptName + " has no method '" + name + "' of its own to replace");
        return (bound, name);
    }

    private static int Change(LuaState s, IntPtr L, bool replace)
    {
        if (!s.InjectionAllowed)
            throw new ScriptArgumentException("Injection: replacing methods is off in this build (script_injection)");
        var (bound, name) = Target(s, L);
        if (replace && LuaApi.lua_type(L, 3) != (int)LuaType.Function)
            throw new ScriptArgumentException("Injection.Replace: argument #3 must be the function that replaces " + name);
        var key = (bound.Spec.Type, name);
        if (!s.Injected.ContainsKey(key))
        {
            if (!replace) return 0;
            PushOriginal(s, L, bound, name);
            s.Injected[key] = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
        }
        int original = s.Injected[key];
        // what is there now (the original or an earlier replacement) is swapped for the new function everywhere it was copied
        Current(L, bound, name);
        int current = LuaApi.lua_gettop(L);
        if (replace) LuaApi.lua_pushvalue(L, 3);
        else LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, original);
        int next = LuaApi.lua_gettop(L);
        foreach (var c in s.BoundClasses.Values)
        {
            if (c.Spec.Type != bound.Spec.Type && !c.Spec.Type.IsSubclassOf(bound.Spec.Type)) continue;
            Swap(L, c.Methods, name, current, next);
            Swap(L, c.Class, name, current, next);
        }
        if (!replace)
        {
            LuaApi.luaL_unref(L, LuaApi.REGISTRYINDEX, original);
            s.Injected.Remove(key);
        }
        return 0;
    }

    private static void PushOriginal(LuaState s, IntPtr L, ClassBinder.BoundClass bound, string name)
    {
        if (s.Injected.TryGetValue((bound.Spec.Type, name), out int original)) LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, original);
        else Current(L, bound, name);
    }

    /// <summary>Pushes the function at <paramref name="name"/>: instance methods live in the methods table, static ones in the class table.</summary>
    private static void Current(IntPtr L, ClassBinder.BoundClass bound, string name)
    {
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, bound.Methods);
        LuaApi.RawGetField(L, -1, name);
        LuaApi.lua_remove(L, -2);
        if (!LuaApi.lua_isnil(L, -1)) return;
        LuaApi.lua_pop(L, 1);
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, bound.Class);
        LuaApi.RawGetField(L, -1, name);
        LuaApi.lua_remove(L, -2);
    }

    private static void Swap(IntPtr L, int tableRef, string name, int current, int next)
    {
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, tableRef);
        LuaApi.RawGetField(L, -1, name);
        bool same = LuaApi.lua_rawequal(L, -1, current) != 0;
        LuaApi.lua_pop(L, 1);
        if (same)
        {
            LuaApi.lua_pushvalue(L, next);
            LuaApi.RawSetField(L, -2, name);
        }
        LuaApi.lua_pop(L, 1);
    }
}
