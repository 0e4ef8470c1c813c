using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// The script side of the pb object kinds (pb.Buffer, pb.Slice, pb.State): a module table that is
/// also the objects' method table, callable as its own "new", and a metatable with #, tostring and
/// the bridge's object lifetime.
/// </summary>
internal static class PbObjects
{
    /// <summary>Registers the object kind <paramref name="type"/>; with a <paramref name="module"/> name its method table is published as that module.</summary>
    public static void Register(LuaState s, Type type, string name, string? module,
        IEnumerable<(string Name, Func<LuaState, IntPtr, int> Body)> methods,
        Func<LuaState, IntPtr, int>? length = null)
    {
        IntPtr L = s.L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_newtable(L);
        int table = LuaApi.lua_gettop(L);
        foreach (var (n, body) in methods)
        {
            s.PushCallback(new LuaFunctionCallback((module ?? name) + "." + n, body), multipleResults: true);
            LuaApi.RawSetField(L, table, n);
        }

        LuaApi.lua_newtable(L);
        s.Objects.SetObjectMetamethods(L, name);
        LuaApi.lua_pushvalue(L, table);
        LuaApi.RawSetField(L, -2, "__index");
        if (length is not null)
        {
            s.PushCallback(new LuaFunctionCallback(name + ".__len", length));
            LuaApi.RawSetField(L, -2, "__len");
        }
        s.PushCallback(new LuaFunctionCallback(name + ".__tostring", (st, l) =>
        {
            LuaApi.lua_pushstring(l, name + ": 0x" + LuaApi.lua_topointer(l, 1).ToString("x8"));
            return 1;
        }));
        LuaApi.RawSetField(L, -2, "__tostring");
        s.Objects.SetMetatable(type, LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX));
        if (module is null)
        {
            LuaApi.lua_settop(L, top);
            return;
        }

        // the module is package.loaded[module]; module(...) is module.new(...)
        LuaApi.GetField(L, LuaApi.GLOBALSINDEX, "package");
        LuaApi.GetField(L, -1, "loaded");
        LuaApi.lua_pushvalue(L, table);
        LuaApi.RawSetField(L, -2, module);
        LuaApi.lua_settop(L, top);
        s.DoString("local m = package.loaded['" + module + "'] setmetatable(m, { __call = function(_, ...) return m.new(...) end })", module);
    }
}
