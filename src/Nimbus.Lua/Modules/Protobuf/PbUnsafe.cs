using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// pb.unsafe: the part of the library's raw-memory module a managed host can offer. decode and
/// slice take the data as a string (or buffer, slice) instead of a pointer and a length; use_state
/// shares a pb.State as pb.state does. Raw pointers (light userdata, touserdata) do not exist here:
/// those calls fail with a clear error instead of reading arbitrary memory.
/// </summary>
internal static class PbUnsafe
{
    private const string NoPointers = "raw pointers are not available to scripts in this host; pass the data as a string";

    public static void Open(LuaState state) => state.OpenModule("pb.unsafe",
    [
        ("decode", (s, L) => WithoutPointer(s, L, 2, "decode", "pb", "decode")),
        ("slice", (s, L) => WithoutPointer(s, L, 1, "slice", "pb.slice", "new")),
        ("use_state", (s, L) => Forward(s, L, "pb", "state")),
        ("touserdata", (s, L) => throw PbArgs.Bad(1, "touserdata", NoPointers)),
    ], global: false);

    /// <summary>Calls module.function with the arguments, refusing a pointer at <paramref name="dataArg"/> and dropping the length after it.</summary>
    private static int WithoutPointer(LuaState s, IntPtr L, int dataArg, string name, string module, string function)
    {
        if (LuaApi.lua_type(L, dataArg) == (int)LuaType.LightUserdata) throw PbArgs.Bad(dataArg, name, NoPointers);
        if (LuaApi.lua_gettop(L) > dataArg) LuaApi.lua_settop(L, dataArg);
        return Forward(s, L, module, function);
    }

    private static int Forward(LuaState s, IntPtr L, string module, string function)
    {
        int args = LuaApi.lua_gettop(L);
        LuaApi.GetField(L, LuaApi.GLOBALSINDEX, "package");
        LuaApi.GetField(L, -1, "loaded");
        LuaApi.GetField(L, -1, module);
        LuaApi.GetField(L, -1, function);
        LuaApi.lua_insert(L, 1);
        LuaApi.lua_settop(L, args + 1);
        if (s.RawPCall(L, args, LuaApi.MULTRET, 0) != 0)
            throw new ScriptArgumentException(LuaApi.ToStringValue(L, -1) ?? "error in pb.unsafe." + function);
        return LuaApi.lua_gettop(L);
    }
}
