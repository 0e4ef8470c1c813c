using Nimbus.Lua.Native;

namespace Nimbus.Lua.Binding;

/// <summary>A method group (or the constructors) of a class: picks the overload by argument count, then kinds.</summary>
internal sealed class MethodGroupCallback(string name, Overload[] overloads, bool isStatic) : LuaCallback
{
    public override string Name => name;

    protected internal override int Invoke(IntPtr L)
    {
        int argBase = isStatic ? 1 : 2;
        int argc = LuaApi.lua_gettop(L) - argBase + 1;
        if (overloads.Length == 1)
        {
            var only = overloads[0];
            if (argc < only.Min || argc > only.Max) throw CountError(argc);
            return only.Thunk(State, L, argc);
        }
        foreach (var o in overloads)
            if (o.Fits(State, L, argBase, argc)) return o.Thunk(State, L, argc);
        throw NoMatch(L, argBase, argc);
    }

    private ScriptArgumentException CountError(int argc) =>
        new(name + ": expected " + overloads[0].Signature + ", got " + Math.Max(argc, 0) + " argument(s)"
            + (isStatic ? "" : " (instance methods are called with ':')"));

    private ScriptArgumentException NoMatch(IntPtr L, int argBase, int argc)
    {
        var given = Enumerable.Range(argBase, Math.Max(argc, 0)).Select(i => LuaApi.TypeName(L, i));
        return new(name + ": no overload takes (" + string.Join(", ", given) + "); overloads are "
            + string.Join(" | ", overloads.Select(o => o.Signature)));
    }
}

/// <summary>A property, field or indexer accessor; called by the class's index functions.</summary>
internal sealed class AccessorCallback(string name, LazyThunk thunk) : LuaCallback
{
    public override string Name => name;
    protected internal override int Invoke(IntPtr L) => thunk.Thunk(State, L, LuaApi.lua_gettop(L));
}
