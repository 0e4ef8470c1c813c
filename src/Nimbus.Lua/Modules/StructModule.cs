using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules;

/// <summary>
/// The binary packing library "struct": struct.pack(fmt, ...), struct.unpack(fmt, s [, pos]) and
/// struct.size(fmt). Format: '&lt;' little endian, '&gt;' big endian, '=' native, '!n' alignment;
/// 'b'/'B' char, 'h'/'H' short, 'l'/'L' long (8), 'T' size_t (8), 'i[n]'/'I[n]' n-byte int (4, n up to
/// <see cref="MaxIntSize"/>), 'f' float, 'd' double, 's' zero-terminated string, 'c[n]' fixed string
/// ('c0': length from the string when packing, from the previous unpacked number when unpacking),
/// 'x' pad byte, spaces ignored. Items are aligned to min(their size, '!n'); chars and strings never.
/// </summary>
public static class StructModule
{
    /// <summary>The widest integer 'i'/'I' take; wider than 8 bytes is sign- or zero-extended.</summary>
    public const int MaxIntSize = 32;

    /// <summary>The alignment "!" without a number gives: the machine's widest scalar (double).</summary>
    private const int NativeAlign = 8;

    public static void Open(LuaState state) => state.OpenModule("struct",
    [
        ("pack", Pack),
        ("unpack", Unpack),
        ("size", Size),
    ]);

    private ref struct Format(ReadOnlySpan<byte> text)
    {
        private readonly ReadOnlySpan<byte> text = text;
        public int Pos;
        public bool Little = BitConverter.IsLittleEndian;
        public int MaxAlign = 1;

        public bool Next(out byte op, out int size)
        {
            while (Pos < text.Length)
            {
                op = text[Pos++];
                switch (op)
                {
                    case (byte)' ': continue;
                    case (byte)'<': Little = true; continue;
                    case (byte)'>': Little = false; continue;
                    case (byte)'=': Little = BitConverter.IsLittleEndian; continue;
                    case (byte)'!':
                        MaxAlign = Number(NativeAlign);
                        if (MaxAlign == 0 || (MaxAlign & (MaxAlign - 1)) != 0) throw new ScriptArgumentException("alignment " + MaxAlign + " is not a power of 2");
                        continue;
                    case (byte)'x': case (byte)'b': case (byte)'B': size = 1; return true;
                    case (byte)'h': case (byte)'H': size = 2; return true;
                    case (byte)'l': case (byte)'L': case (byte)'T': size = 8; return true;
                    case (byte)'f': size = 4; return true;
                    case (byte)'d': size = 8; return true;
                    case (byte)'s': size = 0; return true;
                    case (byte)'c': size = Number(1); return true;
                    case (byte)'i': case (byte)'I':
                        size = Number(4);
                        if (size < 1) throw new ScriptArgumentException("integral size " + size + " is out of limits");
                        if (size > MaxIntSize) throw new ScriptArgumentException("integral size " + size + " is larger than limit of " + MaxIntSize);
                        return true;
                    default: throw new ScriptArgumentException("invalid format option '" + (char)op + "'");
                }
            }
            op = 0;
            size = 0;
            return false;
        }

        private int Number(int fallback)
        {
            if (Pos >= text.Length || !char.IsAsciiDigit((char)text[Pos])) return fallback;
            int n = 0;
            while (Pos < text.Length && char.IsAsciiDigit((char)text[Pos]))
            {
                n = n * 10 + (text[Pos++] - '0');
                if (n > 1 << 20) throw new ScriptArgumentException("format size is too large");
            }
            return n;
        }

        public readonly int Padding(byte op, int size, int offset)
        {
            if (op is (byte)'c' or (byte)'s' or (byte)'x' || size <= 1) return 0;
            int align = Math.Min(size, MaxAlign);
            if ((align & (align - 1)) != 0) throw new ScriptArgumentException("alignment " + align + " is not a power of 2");
            return (align - (offset & (align - 1))) & (align - 1);
        }
    }

    private static int Pack(LuaState s, IntPtr L)
    {
        byte[] fmtBytes = FormatArg(L);
        var f = new Format(fmtBytes);
        var buf = new ArrayBufferWriter<byte>(64);
        int arg = 2;
        while (f.Next(out byte op, out int size))
        {
            int pad = f.Padding(op, size, buf.WrittenCount);
            buf.GetSpan(pad)[..pad].Clear();
            buf.Advance(pad);
            switch (op)
            {
                case (byte)'x':
                    buf.GetSpan(1)[0] = 0;
                    buf.Advance(1);
                    break;
                case (byte)'b': case (byte)'B': case (byte)'h': case (byte)'H':
                case (byte)'l': case (byte)'L': case (byte)'T': case (byte)'i': case (byte)'I':
                {
                    bool signed = op is (byte)'b' or (byte)'h' or (byte)'l' or (byte)'i';
                    ulong v = IntegerArg(L, arg++, signed);
                    byte extension = signed && (long)v < 0 ? (byte)0xff : (byte)0;
                    var span = buf.GetSpan(size)[..size];
                    for (int k = 0; k < size; k++) span[f.Little ? k : size - 1 - k] = k < 8 ? (byte)(v >> (8 * k)) : extension;
                    buf.Advance(size);
                    break;
                }
                case (byte)'f':
                {
                    var span = buf.GetSpan(4);
                    float v = (float)LuaValue.Number(L, arg++);
                    if (f.Little) BinaryPrimitives.WriteSingleLittleEndian(span, v); else BinaryPrimitives.WriteSingleBigEndian(span, v);
                    buf.Advance(4);
                    break;
                }
                case (byte)'d':
                {
                    var span = buf.GetSpan(8);
                    double v = LuaValue.Number(L, arg++);
                    if (f.Little) BinaryPrimitives.WriteDoubleLittleEndian(span, v); else BinaryPrimitives.WriteDoubleBigEndian(span, v);
                    buf.Advance(8);
                    break;
                }
                case (byte)'c': case (byte)'s':
                {
                    if (LuaApi.lua_type(L, arg) is not ((int)LuaType.String or (int)LuaType.Number)) throw LuaValue.Expected(L, arg, "string");
                    var str = LuaApi.ToBytesSpan(L, arg++);
                    int n = op == (byte)'s' || size == 0 ? str.Length : size;
                    if (str.Length < n) throw new ScriptArgumentException("bad argument #" + (arg - 1) + " (string too short)");
                    str[..n].CopyTo(buf.GetSpan(n));
                    buf.Advance(n);
                    if (op == (byte)'s')
                    {
                        buf.GetSpan(1)[0] = 0;
                        buf.Advance(1);
                    }
                    break;
                }
            }
        }
        LuaApi.PushBytes(L, buf.WrittenSpan);
        return 1;
    }

    private static int Unpack(LuaState s, IntPtr L)
    {
        byte[] fmtBytes = FormatArg(L);
        if (LuaApi.lua_type(L, 2) != (int)LuaType.String) throw LuaValue.Expected(L, 2, "string");
        byte[] data = LuaApi.ToBytesSpan(L, 2).ToArray();
        int pos = LuaApi.lua_isnoneornil(L, 3) ? 0 : (int)LuaValue.Number(L, 3) - 1;
        if (pos < 0 || pos > data.Length) throw new ScriptArgumentException("bad argument #3 (offset out of string)");
        LuaApi.lua_settop(L, 0);
        var f = new Format(fmtBytes);
        int results = 0;
        while (f.Next(out byte op, out int size))
        {
            pos += f.Padding(op, size, pos);
            if (results > 200) throw new ScriptArgumentException("too many results to unpack");
            switch (op)
            {
                case (byte)'x':
                    Need(data, pos, 1);
                    pos++;
                    break;
                case (byte)'b': case (byte)'B': case (byte)'h': case (byte)'H':
                case (byte)'l': case (byte)'L': case (byte)'T': case (byte)'i': case (byte)'I':
                {
                    Need(data, pos, size);
                    bool signed = op is (byte)'b' or (byte)'h' or (byte)'l' or (byte)'i';
                    LuaApi.lua_pushnumber(L, ReadInteger(data.AsSpan(pos, size), f.Little, signed));
                    results++;
                    pos += size;
                    break;
                }
                case (byte)'f':
                    Need(data, pos, 4);
                    LuaApi.lua_pushnumber(L, f.Little ? BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(pos)) : BinaryPrimitives.ReadSingleBigEndian(data.AsSpan(pos)));
                    results++;
                    pos += 4;
                    break;
                case (byte)'d':
                    Need(data, pos, 8);
                    LuaApi.lua_pushnumber(L, f.Little ? BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(pos)) : BinaryPrimitives.ReadDoubleBigEndian(data.AsSpan(pos)));
                    results++;
                    pos += 8;
                    break;
                case (byte)'c':
                {
                    int n = size;
                    if (n == 0)
                    {
                        if (results == 0 || LuaApi.lua_type(L, -1) != (int)LuaType.Number)
                            throw new ScriptArgumentException("format 'c0' needs a previous number as its size");
                        double previous = LuaApi.lua_tonumber(L, -1);
                        if (previous < 0 || previous > data.Length) throw new ScriptArgumentException("data string too short");
                        n = (int)previous;
                        LuaApi.lua_pop(L, 1);
                        results--;
                    }
                    Need(data, pos, n);
                    LuaApi.PushBytes(L, data.AsSpan(pos, n));
                    results++;
                    pos += n;
                    break;
                }
                case (byte)'s':
                {
                    int end = Array.IndexOf(data, (byte)0, pos);
                    if (end < 0) throw new ScriptArgumentException("unfinished string in data");
                    LuaApi.PushBytes(L, data.AsSpan(pos, end - pos));
                    results++;
                    pos = end + 1;
                    break;
                }
            }
            LuaApi.lua_checkstack(L, 2);
        }
        LuaApi.lua_pushnumber(L, pos + 1);
        return results + 1;
    }

    private static int Size(LuaState s, IntPtr L)
    {
        var f = new Format(FormatArg(L));
        int total = 0;
        while (f.Next(out byte op, out int size))
        {
            if (op == (byte)'s' || (op == (byte)'c' && size == 0)) throw new ScriptArgumentException("options 'c0' and 's' have no fixed size");
            total += f.Padding(op, size, total) + size;
        }
        LuaApi.lua_pushnumber(L, total);
        return 1;
    }

    private static byte[] FormatArg(IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) != (int)LuaType.String) throw LuaValue.Expected(L, 1, "format string");
        return LuaApi.ToBytesSpan(L, 1).ToArray();
    }

    private static ulong IntegerArg(IntPtr L, int idx, bool signed)
    {
        if (LuaApi.lua_type(L, idx) == (int)LuaType.String)
        {
            string? text = LuaApi.ToStringValue(L, idx);
            if (signed && long.TryParse(text, out long sv)) return (ulong)sv;
            if (ulong.TryParse(text, out ulong uv)) return uv;
        }
        double d = LuaValue.Number(L, idx);
        return d < 0 ? (ulong)(long)d : (ulong)d;
    }

    /// <summary>
    /// An integer of 1 to <see cref="MaxIntSize"/> bytes. Past 8 bytes the extra ones must only
    /// extend the sign (or zeros): anything else cannot be a script number.
    /// </summary>
    private static double ReadInteger(ReadOnlySpan<byte> bytes, bool little, bool signed)
    {
        int size = bytes.Length;
        ulong v = 0;
        for (int k = 0; k < Math.Min(size, 8); k++) v |= (ulong)bytes[little ? k : size - 1 - k] << (8 * k);
        if (signed && size < 8 && (v & (1UL << (size * 8 - 1))) != 0) v |= ulong.MaxValue << (size * 8);
        if (size <= 8) return signed ? (long)v : v;
        byte extension = signed && (long)v < 0 ? (byte)0xff : (byte)0;
        for (int k = 8; k < size; k++)
            if (bytes[little ? k : size - 1 - k] != extension) throw new ScriptArgumentException(size + "-byte integer does not fit into a number");
        return signed ? (long)v : v;
    }

    private static void Need(byte[] data, int pos, int n)
    {
        if (pos + n > data.Length) throw new ScriptArgumentException("data string too short");
    }
}
