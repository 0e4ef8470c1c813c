using System.Buffers.Binary;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>Reads the protocol-buffer wire format from a span.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    public int Pos;

    public readonly bool AtEnd => Pos >= data.Length;

    public ulong Varint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (Pos >= data.Length) throw new FormatException("truncated varint");
            byte b = data[Pos++];
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("varint longer than 10 bytes");
    }

    public uint Fixed32()
    {
        Need(4);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[Pos..]);
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        Need(8);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data[Pos..]);
        Pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> Bytes()
    {
        ulong n = Varint();
        if (n > (ulong)(data.Length - Pos)) throw new FormatException("length-delimited field runs past the end");
        var span = data.Slice(Pos, (int)n);
        Pos += (int)n;
        return span;
    }

    public (int Number, int Wire) Tag()
    {
        ulong t = Varint();
        int number = (int)(t >> 3);
        if (number <= 0 || t >> 3 > int.MaxValue) throw new FormatException("invalid field number");
        return (number, (int)(t & 7));
    }

    public void Skip(int wire, int number, int depth = 0)
    {
        switch (wire)
        {
            case 0: Varint(); break;
            case 1: Need(8); Pos += 8; break;
            case 2: Bytes(); break;
            case 5: Need(4); Pos += 4; break;
            case 3:
                if (depth > 64) throw new FormatException("groups nested too deep");
                while (true)
                {
                    var (n, w) = Tag();
                    if (w == 4) { if (n != number) throw new FormatException("mismatched end of group"); return; }
                    Skip(w, n, depth + 1);
                }
            default: throw new FormatException("invalid wire type " + wire);
        }
    }

    private readonly void Need(int n)
    {
        if (Pos + n > data.Length) throw new FormatException("truncated fixed-size field");
    }
}

/// <summary>A growable byte buffer that writes the protocol-buffer wire format.</summary>
internal sealed class PbWriter
{
    private byte[] buf = new byte[64];
    public int Length;

    public ReadOnlySpan<byte> Written => buf.AsSpan(0, Length);

    private void Grow(int n)
    {
        if (Length + n <= buf.Length) return;
        Array.Resize(ref buf, Math.Max(buf.Length * 2, Length + n));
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
