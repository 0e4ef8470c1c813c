using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// pb.conv: the integer conversions of the wire format. encode_/decode_int32 and _uint32 wrap a
/// value to 32 bits, _sint32 and _sint64 apply and undo zig-zag coding, _float and _double give the
/// bits of a float or double as an integer and back.
/// </summary>
internal static class PbConv
{
    public static void Open(LuaState state, PbOptions options)
    {
        (string, Func<LuaState, IntPtr, int>) Conv(string name, Action<IntPtr, ulong> push) => (name, (s, L) =>
        {
            push(L, PbValues.TryInteger(L, 1, out ulong v) ? v : throw PbArgs.Expected(L, 1, name, "number/'#number'"));
            return 1;
        });
        state.OpenModule("pb.conv",
        [
            Conv("encode_int32", (L, v) => LuaApi.lua_pushnumber(L, (int)v)),
            Conv("decode_int32", (L, v) => LuaApi.lua_pushnumber(L, (int)v)),
            Conv("encode_uint32", (L, v) => LuaApi.lua_pushnumber(L, (uint)v)),
            Conv("decode_uint32", (L, v) => LuaApi.lua_pushnumber(L, (uint)v)),
            Conv("encode_sint32", (L, v) => LuaApi.lua_pushnumber(L, (uint)PbValues.ZigZag32((int)v))),
            Conv("decode_sint32", (L, v) => LuaApi.lua_pushnumber(L, PbValues.UnZigZag32((uint)v))),
            Conv("encode_sint64", (L, v) => PbValues.PushUInt64(L, PbValues.ZigZag64((long)v), options.Int64)),
            Conv("decode_sint64", (L, v) => PbValues.PushInt64(L, PbValues.UnZigZag64(v), options.Int64)),
            ("encode_float", (s, L) =>
            {
                LuaApi.lua_pushnumber(L, BitConverter.SingleToUInt32Bits((float)PbArgs.Number(L, 1, "encode_float")));
                return 1;
            }),
            Conv("decode_float", (L, v) => LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)v))),
            ("encode_double", (s, L) =>
            {
                PbValues.PushUInt64(L, BitConverter.DoubleToUInt64Bits(PbArgs.Number(L, 1, "encode_double")), options.Int64);
                return 1;
            }),
            Conv("decode_double", (L, v) => LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(v))),
        ], global: false);
    }
}
