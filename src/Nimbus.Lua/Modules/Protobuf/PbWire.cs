using System.Buffers.Binary;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>The wire types of the protocol-buffer format, with the names error messages use.</summary>
internal static class PbWireType
{
    public const int Varint = 0, Fixed64 = 1, Bytes = 2, GroupStart = 3, GroupEnd = 4, Fixed32 = 5;

    public static string Name(int wire) => wire switch
    {
        Varint => "varint",
        Fixed64 => "64bit",
        Bytes => "bytes",
        GroupStart => "gstart",
        GroupEnd => "gend",
        Fixed32 => "32bit",
        _ => "unknown",
    };
}

/// <summary>
/// Reads the protocol-buffer wire format from a span. <see cref="Base"/> is where the span starts in
/// the outermost data, so errors of nested messages name offsets in the data the script gave
/// (1-based, as the scripts count).
/// </summary>
internal ref struct PbReader(ReadOnlySpan<byte> data, int baseOffset = 0)
{
    private readonly ReadOnlySpan<byte> data = data;
    public readonly int Base = baseOffset;
    public int Pos;

    public readonly bool AtEnd => Pos >= data.Length;
    public readonly int Remaining => data.Length - Pos;

    /// <summary>The 1-based offset of the next byte in the outermost data.</summary>
    public readonly int Offset => Base + Pos + 1;

    public ulong Varint()
    {
        int start = Pos;
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (Pos >= data.Length) break;
            byte b = data[Pos++];
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        Pos = start;
        throw new FormatException("invalid varint value at offset " + Offset);
    }

    public uint Fixed32()
    {
        if (Remaining < 4) throw new FormatException("invalid fixed32 value at offset " + Offset);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[Pos..]);
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (Remaining < 8) throw new FormatException("invalid fixed64 value at offset " + Offset);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data[Pos..]);
        Pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> Bytes()
    {
        int start = Pos;
        ulong n = Varint();
        if (n > (ulong)Remaining)
        {
            Pos = start;
            throw new FormatException("un-finished bytes (len " + n + " at offset " + Offset + ")");
        }
        var span = data.Slice(Pos, (int)n);
        Pos += (int)n;
        return span;
    }

    /// <summary>Reads a length-delimited value and gives a reader over it that keeps the outer offsets.</summary>
    public PbReader Nested()
    {
        var bytes = Bytes();
        return new PbReader(bytes, Base + Pos - bytes.Length);
    }

    /// <summary>Exactly <paramref name="n"/> raw bytes.</summary>
    public ReadOnlySpan<byte> Raw(int n)
    {
        if (n < 0 || n > Remaining) throw new FormatException("invalid bytes value at offset " + Offset);
        var span = data.Slice(Pos, n);
        Pos += n;
        return span;
    }

    public (int Number, int Wire) Tag()
    {
        int start = Pos;
        ulong t = Varint();
        if (t >> 3 == 0 || t >> 3 > int.MaxValue || (t & 7) > 5)
        {
            Pos = start;
            throw new FormatException("invalid tag at offset " + Offset);
        }
        return ((int)(t >> 3), (int)(t & 7));
    }

    public void Skip(int wire, int number, int depth = 0)
    {
        switch (wire)
        {
            case PbWireType.Varint: Varint(); break;
            case PbWireType.Fixed64: Fixed64(); break;
            case PbWireType.Bytes: Bytes(); break;
            case PbWireType.Fixed32: Fixed32(); break;
            case PbWireType.GroupStart:
                if (depth > 64) throw new FormatException("groups nested too deep at offset " + Offset);
                while (true)
                {
                    if (AtEnd) throw new FormatException("un-finished group " + number + " at offset " + Offset);
                    var (n, w) = Tag();
                    if (w == PbWireType.GroupEnd)
                    {
                        if (n != number) throw new FormatException("mismatched end of group " + number + " at offset " + Offset);
                        return;
                    }
                    Skip(w, n, depth + 1);
                }
            default: throw new FormatException("unexpected end of group " + number + " at offset " + Offset);
        }
    }
}

/// <summary>A growable byte buffer that writes the protocol-buffer wire format, bounded by <see cref="MaxLength"/>.</summary>
internal sealed class PbWriter
{
    /// <summary>The largest encoding a script may build (bytes); beyond it writing fails with a script error.</summary>
    public const int MaxLength = 64 << 20;

    /// <summary>The largest buffer kept for reuse between encodings; bigger ones go back to the collector.</summary>
    public const int KeptCapacity = 64 << 10;

    private byte[] buf = new byte[64];
    public int Length;

    public int Capacity => buf.Length;

    public ReadOnlySpan<byte> Written => buf.AsSpan(0, Length);

    public void Clear() => Length = 0;

    private void Grow(int n)
    {
        if (Length + (long)n <= buf.Length) return;
        if (Length + (long)n > MaxLength) throw new ScriptArgumentException("encoded data would exceed " + MaxLength + " bytes");
        Array.Resize(ref buf, (int)Math.Min(MaxLength, Math.Max(buf.Length * 2L, Length + (long)n)));
    }

    public void Varint(ulong v)
    {
        Grow(10);
        while (v >= 0x80)
        {
            buf[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buf[Length++] = (byte)v;
    }

    public void Tag(int number, int wire) => Varint(((ulong)(uint)number << 3) | (uint)wire);

    public void Fixed32(uint v)
    {
        Grow(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(Length), v);
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        Grow(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buf.AsSpan(Length), v);
        Length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        Varint((ulong)b.Length);
        Raw(b);
    }

    public void Raw(ReadOnlySpan<byte> b)
    {
        Grow(b.Length);
        b.CopyTo(buf.AsSpan(Length));
        Length += b.Length;
    }

    /// <summary>Starts a length-delimited part; <see cref="EndLength"/> writes its length in front.</summary>
    public int BeginLength() => Length;

    /// <summary>Makes everything written since <paramref name="start"/> a length-delimited value.</summary>
    public void EndLength(int start)
    {
        int n = Length - start;
        int size = 1;
        for (uint v = (uint)n; v >= 0x80; v >>= 7) size++;
        Grow(size);
        Array.Copy(buf, start, buf, start + size, n);
        int p = start;
        uint u = (uint)n;
        while (u >= 0x80) { buf[p++] = (byte)(u | 0x80); u >>= 7; }
        buf[p] = (byte)u;
        Length += size;
    }
}
