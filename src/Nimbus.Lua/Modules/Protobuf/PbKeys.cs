using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// The script strings of field and type names, made once and kept in the registry: message tables
/// are read and written by name for every field, and pushing a kept string is far cheaper than
/// making it again. Bounded by the distinct names of the schemas loaded.
/// </summary>
internal sealed class PbKeys
{
    private readonly Dictionary<string, int> refs = new(StringComparer.Ordinal);

    public void Push(IntPtr L, string name) => LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, RefOf(L, name));

    public void Push(IntPtr L, PbField f)
    {
        if (f.KeyRef == 0) f.KeyRef = RefOf(L, f.Name);
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, f.KeyRef);
    }

    public void Push(IntPtr L, PbType t)
    {
        if (t.KeyRef == 0) t.KeyRef = RefOf(L, t.Name);
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, t.KeyRef);
    }

    private int RefOf(IntPtr L, string name)
    {
        if (refs.TryGetValue(name, out int r)) return r;
        LuaApi.lua_pushstring(L, name);
        r = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
        refs[name] = r;
        return r;
    }

    /// <summary>Pushes table[field name] (raw) of the table at <paramref name="table"/>.</summary>
    public void Get(IntPtr L, int table, PbField f)
    {
        table = LuaApi.AbsIndex(L, table);
        Push(L, f);
        LuaApi.lua_rawget(L, table);
    }

    /// <summary>table[field name] = the value on top (raw), popping it.</summary>
    public void Set(IntPtr L, int table, PbField f)
    {
        table = LuaApi.AbsIndex(L, table);
        Push(L, f);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_rawset(L, table);
    }

    /// <summary>Pushes table[type name] (raw).</summary>
    public void Get(IntPtr L, int table, PbType t)
    {
        table = LuaApi.AbsIndex(L, table);
        Push(L, t);
        LuaApi.lua_rawget(L, table);
    }

    /// <summary>table[type name] = the value on top (raw), popping it.</summary>
    public void Set(IntPtr L, int table, PbType t)
    {
        table = LuaApi.AbsIndex(L, table);
        Push(L, t);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_rawset(L, table);
    }
}
