using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>A handle on a script table: raw reads and writes by key or index, length, member functions.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, new RegistrySlot(reference)) { }

    private LuaTable(LuaState state, RegistrySlot slot) : base(state, slot) { }

    private protected override LuaRef MakeShare(RegistrySlot slot) => new LuaTable(State, slot);

    protected override string Kind => "table";

    public T? Get<T>(string key) => Read<T>(L => LuaApi.RawGetField(L, -1, key));

    public T? Get<T>(int index) => Read<T>(L => LuaApi.lua_rawgeti(L, -1, index));

    public void Set<T>(string key, T value) => Write(value, L => LuaApi.RawSetField(L, -2, key));

    public void Set<T>(int index, T value) => Write(value, L => LuaApi.lua_rawseti(L, -2, index));

    /// <summary>Pushes the table, lets <paramref name="fetch"/> push one of its values and converts it.</summary>
    private T? Read<T>(Action<IntPtr> fetch)
    {
        State.CheckUsable();
        IntPtr L = State.L;
        Push(L);
        fetch(L);
        try { return LuaValue.To<T>(State, L, -1); }
        finally { LuaApi.lua_pop(L, 2); }
    }

    /// <summary>Pushes the table and the value; <paramref name="store"/> moves the value into the table.</summary>
    private void Write<T>(T value, Action<IntPtr> store)
    {
        State.CheckUsable();
        IntPtr L = State.L;
        Push(L);
        try
        {
            LuaValue.Push(State, L, value);
            store(L);
        }
        finally { LuaApi.lua_pop(L, 1); }
    }

    /// <summary>The length operator's border (raw, no metamethod).</summary>
    public int Length
    {
        get
        {
            State.CheckUsable();
            IntPtr L = State.L;
            Push(L);
            int n = (int)LuaApi.lua_objlen(L, -1);
            LuaApi.lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>The table's string-keyed and integer-keyed entries converted to plain objects.</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        State.CheckUsable();
        IntPtr L = State.L;
        var result = new Dictionary<object, object?>();
        Push(L);
        int t = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, t) != 0)
        {
            var key = State.Objects.ToObject(L, -2);
            if (key is not null) result[key] = State.Objects.ToObject(L, -1);
            LuaApi.lua_pop(L, 1);
        }
        LuaApi.lua_pop(L, 1);
        return result;
    }
}
