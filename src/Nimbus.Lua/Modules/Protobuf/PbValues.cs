using System.Globalization;
using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// 64-bit integers between the wire and the scripts. Scripts may give any integer as a number or as a
/// string: decimal or "0x" hexadecimal, optionally signed, optionally prefixed by "#".
/// </summary>
internal static class PbValues
{
    private const double ExactLimit = 9007199254740992.0; // 2^53
    private const double TwoTo64 = 18446744073709551616.0;

    public static void PushInt64(IntPtr L, long v, Int64Mode mode)
    {
        if (mode == Int64Mode.Number ? Math.Abs((double)v) < ExactLimit : v is >= 0 and <= uint.MaxValue) LuaApi.lua_pushnumber(L, v);
        else PushText(L, v < 0, v < 0 ? (ulong)-(v + 1) + 1 : (ulong)v, mode == Int64Mode.HexString);
    }

    public static void PushUInt64(IntPtr L, ulong v, Int64Mode mode)
    {
        if (mode == Int64Mode.Number ? v < (ulong)ExactLimit : v <= uint.MaxValue) LuaApi.lua_pushnumber(L, v);
        else PushText(L, false, v, mode == Int64Mode.HexString);
    }

    /// <summary>Pushes "#123", "#-123", "#0x7B" or "#-0x7B" without making a managed string.</summary>
    private static void PushText(IntPtr L, bool negative, ulong magnitude, bool hex)
    {
        Span<char> text = stackalloc char[24];
        int n = 0;
        text[n++] = '#';
        if (negative) text[n++] = '-';
        if (hex) { text[n++] = '0'; text[n++] = 'x'; }
        magnitude.TryFormat(text[n..], out int written, hex ? "X" : "D", CultureInfo.InvariantCulture);
        LuaApi.PushUtf8(L, text[..(n + written)]);
    }

    /// <summary>
    /// The 64 bits of the integer at <paramref name="idx"/> (two's complement for negative values), or
    /// false when it is no integer: numbers must be whole and within [-2^63, 2^64).
    /// </summary>
    public static bool TryInteger(IntPtr L, int idx, out ulong bits)
    {
        bits = 0;
        int type = LuaApi.lua_type(L, idx);
        if (type == (int)LuaType.Number) return FromNumber(LuaApi.lua_tonumber(L, idx), out bits);
        if (type != (int)LuaType.String) return false;
        var text = LuaApi.ToBytesSpan(L, idx);
        return TryParse(text, out bits) || (LuaApi.lua_isnumber(L, idx) != 0 && FromNumber(LuaApi.lua_tonumber(L, idx), out bits));
    }

    private static bool FromNumber(double d, out ulong bits)
    {
        bits = 0;
        if (d != Math.Floor(d) || d < -9223372036854775808.0 || d >= TwoTo64) return false;
        bits = d < 0 ? (ulong)(long)d : (ulong)d;
        return true;
    }

    /// <summary>Parses [#][-|+](decimal | 0x hex) with surrounding spaces.</summary>
    public static bool TryParse(ReadOnlySpan<byte> text, out ulong bits)
    {
        bits = 0;
        text = text.Trim(" \t\r\n"u8);
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        bool negative = text.Length > 0 && text[0] == '-';
        if (text.Length > 0 && text[0] is (byte)'-' or (byte)'+') text = text[1..];
        bool hex = text.Length > 2 && text[0] == '0' && (text[1] | 0x20) == 'x';
        if (hex) text = text[2..];
        if (text.Length == 0) return false;
        ulong v = 0;
        foreach (byte c in text)
        {
            int digit = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : hex && (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (digit < 0) return false;
            ulong next = hex ? v << 4 : v * 10;
            if ((hex ? v >> 60 : v > ulong.MaxValue / 10 ? 1UL : 0UL) != 0 || next > ulong.MaxValue - (ulong)digit) return false;
            v = next + (ulong)digit;
        }
        if (negative && !hex && v > 9223372036854775808UL) return false;
        bits = negative ? (ulong)-(long)v : v;
        return true;
    }

    public static int ZigZag32(int n) => (n << 1) ^ (n >> 31);
    public static int UnZigZag32(uint u) => (int)(u >> 1) ^ -(int)(u & 1);
    public static ulong ZigZag64(long n) => (ulong)((n << 1) ^ (n >> 63));
    public static long UnZigZag64(ulong u) => (long)(u >> 1) ^ -(long)(u & 1);
}
