using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// A pb.Buffer: bytes the scripts build in the wire format with b:pack(fmt, ...). Formats:
/// v varint, d fixed32, q fixed64, s length-delimited string, c raw string, b bool, f float,
/// F double, i int32, j sint32, u uint32, x fixed32, y sfixed32, I int64, J sint64, U uint64,
/// X fixed64, Y sfixed64; "(" ... ")" makes what is between a length-delimited value and "#"
/// (with a 1-based offset argument) makes everything from that offset one.
/// </summary>
internal sealed class PbBuffer
{
    public readonly PbWriter Writer = new();

    public static void Open(LuaState state) => PbObjects.Register(state, typeof(PbBuffer), "pb.Buffer", "pb.buffer",
    [
        ("new", New),
        ("delete", Delete),
        ("reset", Reset),
        ("tohex", ToHex),
        ("result", Result),
        ("pack", Pack),
    ], Length);

    private static PbBuffer Self(LuaState s, IntPtr L, string function) =>
        s.Objects.ObjectAt(L, 1) as PbBuffer ?? throw PbArgs.Expected(L, 1, function, "pb.Buffer");

    private static int New(LuaState s, IntPtr L)
    {
        var b = new PbBuffer();
        b.Append(s, L, 1, "new");
        s.Objects.PushObject(L, b);
        return 1;
    }

    /// <summary>Appends the arguments from <paramref name="first"/> on: strings, numbers, buffers and slices.</summary>
    private void Append(LuaState s, IntPtr L, int first, string function)
    {
        int top = LuaApi.lua_gettop(L);
        for (int i = first; i <= top; i++) Writer.Raw(PbArgs.Data(s, L, i, function));
    }

    private static int Delete(LuaState s, IntPtr L)
    {
        Self(s, L, "delete").Writer.Clear();
        return 0;
    }

    private static int Reset(LuaState s, IntPtr L)
    {
        var b = Self(s, L, "reset");
        byte[] content = ContentOf(s, L, 2, "reset");
        b.Writer.Clear();
        b.Writer.Raw(content);
        LuaApi.lua_settop(L, 1);
        return 1;
    }

    private static byte[] ContentOf(LuaState s, IntPtr L, int first, string function)
    {
        var scratch = new PbBuffer();
        scratch.Append(s, L, first, function);
        return scratch.Writer.Written.ToArray();
    }

    private static int Length(LuaState s, IntPtr L)
    {
        LuaApi.lua_pushnumber(L, Self(s, L, "__len").Writer.Length);
        return 1;
    }

    private static ReadOnlySpan<byte> RangeOf(IntPtr L, PbBuffer b, string function)
    {
        var all = b.Writer.Written;
        var (start, count) = PbArgs.Range(all.Length, PbArgs.OptInt(L, 2, function, 1), PbArgs.OptInt(L, 3, function, -1));
        return all.Slice(start, count);
    }

    private static int ToHex(LuaState s, IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) == (int)LuaType.String)
        {
            var (start, count) = PbArgs.Range((int)LuaApi.lua_objlen(L, 1), PbArgs.OptInt(L, 2, "tohex", 1), PbArgs.OptInt(L, 3, "tohex", -1));
            LuaApi.lua_pushstring(L, PbHex.ToHex(LuaApi.ToBytesSpan(L, 1).Slice(start, count)));
            return 1;
        }
        LuaApi.lua_pushstring(L, PbHex.ToHex(RangeOf(L, Self(s, L, "tohex"), "tohex")));
        return 1;
    }

    private static int Result(LuaState s, IntPtr L)
    {
        LuaApi.PushBytes(L, RangeOf(L, Self(s, L, "result"), "result"));
        return 1;
    }

    // b:pack(fmt, ...) -> b; buffer.pack(fmt, ...) -> the packed string
    private static int Pack(LuaState s, IntPtr L)
    {
        if (s.Objects.ObjectAt(L, 1) is PbBuffer b)
        {
            b.PackValues(s, L, 2);
            LuaApi.lua_settop(L, 1);
            return 1;
        }
        var scratch = new PbBuffer();
        scratch.PackValues(s, L, 1);
        LuaApi.PushBytes(L, scratch.Writer.Written);
        return 1;
    }

    private void PackValues(LuaState s, IntPtr L, int fmtArg)
    {
        var fmt = PbArgs.String(L, fmtArg, "pack");
        var w = Writer;
        int arg = fmtArg + 1;
        var open = new Stack<int>();
        foreach (char c in fmt)
        {
            switch (c)
            {
                case ' ' or '\t' or '\r' or '\n': break;
                case '(': open.Push(w.BeginLength()); break;
                case ')':
                    if (open.Count == 0) throw PbArgs.Bad(fmtArg, "pack", "unbalanced ')' in format");
                    w.EndLength(open.Pop());
                    break;
                case '#':
                {
                    int at = (int)PbArgs.Number(L, arg, "pack");
                    if (at < 1 || at > w.Length + 1) throw PbArgs.Bad(arg, "pack", "offset " + at + " out of buffer");
                    arg++;
                    w.EndLength(at - 1);
                    break;
                }
                case 's': w.Bytes(PbArgs.Data(s, L, arg, "pack")); arg++; break;
                case 'c': w.Raw(PbArgs.Data(s, L, arg, "pack")); arg++; break;
                case 'b': w.Varint(LuaApi.lua_toboolean(L, arg++) != 0 ? 1UL : 0UL); break;
                case 'f': w.Fixed32(BitConverter.SingleToUInt32Bits((float)PbArgs.Number(L, arg++, "pack"))); break;
                case 'F': w.Fixed64(BitConverter.DoubleToUInt64Bits(PbArgs.Number(L, arg++, "pack"))); break;
                default:
                {
                    if (!"vdqijuxyIJUXY".Contains(c)) throw PbArgs.Bad(fmtArg, "pack", "invalid format char '" + c + "'");
                    ulong v = Integer(L, arg++);
                    switch (c)
                    {
                        case 'v' or 'I' or 'U': w.Varint(v); break;
                        case 'i': w.Varint((ulong)(long)(int)v); break;
                        case 'u': w.Varint((uint)v); break;
                        case 'j': w.Varint((uint)PbValues.ZigZag32((int)v)); break;
                        case 'J': w.Varint(PbValues.ZigZag64((long)v)); break;
                        case 'd' or 'x' or 'y': w.Fixed32((uint)v); break;
                        default: w.Fixed64(v); break; // q X Y
                    }
                    break;
                }
            }
        }
        if (open.Count > 0) throw PbArgs.Bad(fmtArg, "pack", "unbalanced '(' in format");
    }

    private static ulong Integer(IntPtr L, int arg) =>
        PbValues.TryInteger(L, arg, out ulong v) ? v : throw PbArgs.Expected(L, arg, "pack", "number/'#number'");
}
