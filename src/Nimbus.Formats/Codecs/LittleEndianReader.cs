using System.Text;

namespace Nimbus.Formats.Codecs;

/// <summary>Reads little-endian values from a byte array.</summary>
public sealed class LittleEndianReader
{
    private BinaryReader? reader;

    public LittleEndianReader(byte[] bytes)
    {
        reader = new BinaryReader(new MemoryStream(bytes, false), Encoding.UTF8);
    }

    private BinaryReader R => reader ?? throw new ObjectDisposedException(nameof(LittleEndianReader));

    public bool ReadBoolean() => R.ReadByte() != 0;
    public byte ReadByte() => R.ReadByte();
    public short ReadInt16() => R.ReadInt16();
    public ushort ReadUInt16() => R.ReadUInt16();
    public int ReadInt32() => R.ReadInt32();
    public uint ReadUInt32() => R.ReadUInt32();
    public long ReadInt64() => R.ReadInt64();
    public float ReadSingle() => R.ReadSingle();
    public double ReadDouble() => R.ReadDouble();

    /// <summary>The next <paramref name="count"/> bytes, or fewer when fewer remain.</summary>
    public byte[] ReadBytes(int count) => R.ReadBytes(count);

    public string ReadString() => ReadStringWithLen(R.ReadInt16());

    public string ReadStringWithLen(short len) => StringCodec.Read(R, len);

    public long GetAvailebleLength() => R.BaseStream.Length - R.BaseStream.Position;

    public void Destroy()
    {
        reader?.Dispose();
        reader = null;
    }
}
