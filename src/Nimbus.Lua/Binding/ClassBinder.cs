using Nimbus.Lua.Native;

namespace Nimbus.Lua.Binding;

/// <summary>
/// Builds the script side of the declared classes in one state: per class a metatable for its
/// objects (methods table, getters, setters, inherited from the nearest declared base class) and
/// a class table with its statics, constructor and constants, placed at its script name.
/// </summary>
internal static class ClassBinder
{
    private sealed record Bound(int Methods, int Getters, int Setters);

    /// <summary>A class as bound in one state: what it shows, and its methods and class tables (registry references).</summary>
    internal sealed record BoundClass(ClassSpec Spec, int Methods, int Class);

    public static void Bind(LuaState s, IReadOnlyList<ClassSpec> classes)
    {
        s.CheckUsable();
        IntPtr L = s.L;
        int top = LuaApi.lua_gettop(L);
        var bound = new Dictionary<Type, Bound>();
        var names = classes.GroupBy(c => c.ScriptName, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (names is not null)
            throw new InvalidOperationException("two classes share the script name " + names.Key + ": " + string.Join(", ", names.Select(c => c.Type.FullName)));
        try
        {
            foreach (var spec in classes.OrderBy(c => Depth(c.Type)))
                bound[spec.Type] = BindClass(s, L, spec, BaseOf(spec.Type, bound));
            s.Objects.ForgetInheritedMetatables();
            // the classes' System.Type objects are made once every metatable is known (System.Type's among them)
            foreach (var spec in classes)
            {
                LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, s.BoundClasses[spec.Type].Class);
                s.Objects.PushObject(L, spec.Type);
                LuaApi.RawSetField(L, -2, "__type");
                LuaApi.lua_pop(L, 1);
            }
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (Type? b = t.BaseType; b is not null; b = b.BaseType) d++;
        return t.IsInterface ? -1 : d;
    }

    private static Bound? BaseOf(Type t, Dictionary<Type, Bound> bound)
    {
        for (Type? b = t.BaseType; b is not null; b = b.BaseType)
            if (bound.TryGetValue(b, out var r)) return r;
        return null;
    }

    private static Bound BindClass(LuaState s, IntPtr L, ClassSpec spec, Bound? parent)
    {
        string name = spec.ScriptName;
        int methods = NewTable(L);
        foreach (var (n, overloads) in spec.InstanceMethods)
            SetCallback(s, L, methods, n, new MethodGroupCallback(name + "." + n, [.. overloads], isStatic: false), wrapped: true, overloads.Any(o => o.MultipleResults));
        foreach (var (n, body) in spec.InstanceFunctions)
            SetCallback(s, L, methods, n, new LuaFunctionCallback(name + "." + n, body), wrapped: true, multipleResults: true);
        foreach (var (n, chunk) in spec.ScriptMethods)
        {
            s.LoadFunction(chunk, name + "." + n);
            LuaApi.RawSetField(L, methods, n);
        }
        int getters = NewTable(L);
        foreach (var (n, g) in spec.Getters) SetCallback(s, L, getters, n, new AccessorCallback(name + "." + n, g), wrapped: false);
        int setters = NewTable(L);
        foreach (var (n, g) in spec.Setters) SetCallback(s, L, setters, n, new AccessorCallback(name + "." + n, g), wrapped: false);
        if (parent is not null)
        {
            Inherit(L, methods, parent.Methods);
            Inherit(L, getters, parent.Getters);
            Inherit(L, setters, parent.Setters);
        }

        // metatable of the objects
        LuaApi.lua_newtable(L);
        int mt = LuaApi.lua_gettop(L);
        s.Objects.SetObjectMetamethods(L, name);
        CallBridge(s, L, "index", () =>
        {
            LuaApi.lua_pushstring(L, name);
            LuaApi.lua_pushvalue(L, methods);
            LuaApi.lua_pushvalue(L, getters);
            PushOptional(s, L, spec.IndexGet, name + "[]");
            LuaApi.lua_pushboolean(L, spec.StringKeysIndexed ? 1 : 0);
            return 5;
        });
        LuaApi.RawSetField(L, mt, "__index");
        CallBridge(s, L, "newindex", () =>
        {
            LuaApi.lua_pushstring(L, name);
            LuaApi.lua_pushvalue(L, setters);
            PushOptional(s, L, spec.IndexSet, name + "[]=");
            LuaApi.lua_pushboolean(L, spec.StringKeysIndexed ? 1 : 0);
            return 4;
        });
        LuaApi.RawSetField(L, mt, "__newindex");
        foreach (var (meta, overloads) in spec.Operators)
        {
            var cb = new MethodGroupCallback(name + " " + meta, [.. overloads], isStatic: true);
            if (meta == "__unm") CallBridge(s, L, "unary", () => { s.PushCallback(cb); return 1; });
            else s.PushCallback(cb);
            LuaApi.RawSetField(L, mt, meta);
        }
        foreach (var (meta, body) in spec.Metamethods)
        {
            s.PushCallback(new LuaFunctionCallback(name + " " + meta, body));
            LuaApi.RawSetField(L, mt, meta);
        }
        if (spec.Length is not null)
        {
            s.PushCallback(new AccessorCallback(name + ".#", spec.Length));
            LuaApi.RawSetField(L, mt, "__len");
        }
        LuaApi.lua_pushvalue(L, mt);
        s.Objects.SetMetatable(spec.Type, LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX), spec.ForConstructedTypes);

        int cls = BindClassTable(s, L, spec, methods);
        var b = new Bound(Ref(L, methods), Ref(L, getters), Ref(L, setters));
        s.BoundClasses[spec.Type] = new BoundClass(spec, b.Methods, cls);
        return b;
    }

    /// <summary>Places the class table at its script name; returns a registry reference to it.</summary>
    private static int BindClassTable(LuaState s, IntPtr L, ClassSpec spec, int methods)
    {
        string name = spec.ScriptName;
        int cls = NewTable(L);
        // instance methods are reachable as Class.Method(obj, ...) too
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, methods) != 0)
        {
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_insert(L, -2);
            LuaApi.lua_rawset(L, cls);
        }
        foreach (var (n, overloads) in spec.StaticMethods)
            SetCallback(s, L, cls, n, new MethodGroupCallback(name + "." + n, [.. overloads], isStatic: true), wrapped: true, overloads.Any(o => o.MultipleResults));
        foreach (var (n, body) in spec.StaticFunctions)
            SetCallback(s, L, cls, n, new LuaFunctionCallback(name + "." + n, body), wrapped: true, multipleResults: true);
        foreach (var (n, v) in spec.Constants)
        {
            LuaApi.lua_pushnumber(L, v);
            LuaApi.RawSetField(L, cls, n);
        }
        if (spec.Constructors.Count > 0)
            SetCallback(s, L, cls, "New", new MethodGroupCallback(name + ".New", [.. spec.Constructors], isStatic: true), wrapped: true);

        int sget = NewTable(L);
        foreach (var (n, g) in spec.StaticGetters) SetCallback(s, L, sget, n, new AccessorCallback(name + "." + n, g), wrapped: false);
        int sset = NewTable(L);
        foreach (var (n, g) in spec.StaticSetters) SetCallback(s, L, sset, n, new AccessorCallback(name + "." + n, g), wrapped: false);

        LuaApi.lua_newtable(L);
        int meta = LuaApi.lua_gettop(L);
        CallBridge(s, L, "staticIndex", () => { LuaApi.lua_pushstring(L, name); LuaApi.lua_pushvalue(L, sget); return 2; });
        LuaApi.RawSetField(L, meta, "__index");
        CallBridge(s, L, "staticNewIndex", () => { LuaApi.lua_pushstring(L, name); LuaApi.lua_pushvalue(L, sset); return 2; });
        LuaApi.RawSetField(L, meta, "__newindex");
        if (spec.Constructors.Count > 0 || spec.StaticFunctions.ContainsKey("New"))
        {
            CallBridge(s, L, "construct", () => { LuaApi.RawGetField(L, cls, "New"); return 1; });
            LuaApi.RawSetField(L, meta, "__call");
        }
        LuaApi.lua_pushstring(L, name);
        LuaApi.RawSetField(L, meta, "__name");
        LuaApi.lua_setmetatable(L, cls);

        CallBridge(s, L, "place", () => { LuaApi.lua_pushstring(L, name); LuaApi.lua_pushvalue(L, cls); return 2; });
        LuaApi.lua_pop(L, 1);
        return Ref(L, cls);
    }

    private static int NewTable(IntPtr L)
    {
        LuaApi.lua_newtable(L);
        return LuaApi.lua_gettop(L);
    }

    private static int Ref(IntPtr L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        return LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
    }

    private static void SetCallback(LuaState s, IntPtr L, int table, string key, LuaCallback cb, bool wrapped, bool multipleResults = false)
    {
        if (wrapped) s.PushCallback(cb, multipleResults);
        else s.PushRawCallback(cb);
        LuaApi.RawSetField(L, table, key);
    }

    private static void PushOptional(LuaState s, IntPtr L, LazyThunk? thunk, string name)
    {
        if (thunk is null) LuaApi.lua_pushnil(L);
        else s.PushRawCallback(new AccessorCallback(name, thunk));
    }

    private static void Inherit(IntPtr L, int into, int fromRef)
    {
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, fromRef);
        int from = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, from) != 0)
        {
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawget(L, into);
            bool missing = LuaApi.lua_isnil(L, -1);
            LuaApi.lua_pop(L, 1);
            if (missing)
            {
                LuaApi.lua_pushvalue(L, -2);
                LuaApi.lua_insert(L, -2);
                LuaApi.lua_rawset(L, into);
            }
            else LuaApi.lua_pop(L, 1);
        }
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>Calls a function of the bridge script with the arguments <paramref name="pushArgs"/> pushes; leaves its result.</summary>
    private static void CallBridge(LuaState s, IntPtr L, string function, Func<int> pushArgs)
    {
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, s.BridgeRef);
        LuaApi.RawGetField(L, -1, function);
        LuaApi.lua_remove(L, -2);
        int n = pushArgs();
        if (s.RawPCall(L, n, 1, 0) != 0)
            throw new LuaException("binding " + function + " failed: " + LuaApi.ToStringValue(L, -1));
    }
}
