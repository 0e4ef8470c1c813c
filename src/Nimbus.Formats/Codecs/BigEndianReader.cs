using System.Text;

namespace Nimbus.Formats.Codecs;

/// <summary>Reads big-endian values from a byte array.</summary>
public sealed class BigEndianReader
{
    private BinaryReader? reader;

    public BigEndianReader(byte[] bytes)
    {
        reader = new BinaryReader(new MemoryStream(bytes, false), Encoding.UTF8);
    }

    private BinaryReader R => reader ?? throw new ObjectDisposedException(nameof(BigEndianReader));

    private byte[] ReadExactly(int size)
    {
        var bytes = R.ReadBytes(size);
        if (bytes.Length < size)
            throw new EndOfStreamException($"{size} bytes needed, {bytes.Length} left");
        return bytes;
    }

    public bool ReadBoolean() => R.ReadByte() != 0;
    public byte ReadByte() => R.ReadByte();
    public short ReadInt16() => BigEndianConverter.ToInt16(ReadExactly(2));
    public int ReadInt32() => BigEndianConverter.ToInt32(ReadExactly(4));
    public long ReadInt64() => BigEndianConverter.ToInt64(ReadExactly(8));
    public float ReadSingle() => BigEndianConverter.ToFloat(ReadExactly(4));
    public double ReadDouble() => BigEndianConverter.ToDouble(ReadExactly(8));
    public string ReadString() => StringCodec.Read(R, ReadInt16());

    public void Destroy()
    {
        reader?.Dispose();
        reader = null;
    }
}
