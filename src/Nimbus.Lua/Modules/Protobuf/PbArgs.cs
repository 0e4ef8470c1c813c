using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>Argument checks of the pb modules, worded as the Lua auxiliary library words them.</summary>
internal static class PbArgs
{
    public static ScriptArgumentException Bad(int arg, string function, string message) =>
        new("bad argument #" + arg + " to '" + function + "' (" + message + ")");

    public static ScriptArgumentException Expected(IntPtr L, int arg, string function, string what) =>
        Bad(arg, function, what + " expected, got " + LuaApi.TypeName(L, arg));

    public static string String(IntPtr L, int arg, string function) =>
        LuaApi.lua_type(L, arg) is (int)LuaType.String or (int)LuaType.Number
            ? LuaApi.ToStringValue(L, arg)!
            : throw Expected(L, arg, function, "string");

    public static double Number(IntPtr L, int arg, string function) =>
        LuaApi.lua_type(L, arg) == (int)LuaType.Number || LuaApi.lua_isnumber(L, arg) != 0
            ? LuaApi.lua_tonumber(L, arg)
            : throw Expected(L, arg, function, "number");

    public static int OptInt(IntPtr L, int arg, string function, int fallback) =>
        LuaApi.lua_isnoneornil(L, arg) ? fallback : (int)Math.Clamp(Number(L, arg, function), int.MinValue, int.MaxValue);

    /// <summary>
    /// The bytes of a data argument: a string (or number), a pb.Buffer (its content) or a pb.Slice (what is left
    /// of its current view). Valid while the argument stays on the stack and the object is unchanged.
    /// </summary>
    public static ReadOnlySpan<byte> Data(LuaState s, IntPtr L, int arg, string function)
    {
        switch ((LuaType)LuaApi.lua_type(L, arg))
        {
            case LuaType.String or LuaType.Number: return LuaApi.ToBytesSpan(L, arg);
            case LuaType.Userdata:
                switch (s.Objects.ObjectAt(L, arg))
                {
                    case PbBuffer b: return b.Writer.Written;
                    case PbSlice sl: return sl.Rest;
                }
                break;
        }
        throw Expected(L, arg, function, "string/buffer/slice");
    }

    /// <summary>
    /// Lua's string.sub rule for the 1-based inclusive range [i, j] of a length: negative counts from
    /// the end, the range is clipped; gives the 0-based start and the count.
    /// </summary>
    public static (int Start, int Count) Range(int length, int i, int j)
    {
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        return i > j ? (0, 0) : (i - 1, j - i + 1);
    }
}
