using System.Text;

namespace Nimbus.Formats.Codecs;

/// <summary>Writes little-endian values into a growable in-memory stream; strings carry a 16-bit byte count.</summary>
public sealed class LittleEndianWriter
{
    public MemoryStream? stream = new();
    public BinaryWriter? writer;

    public LittleEndianWriter()
    {
        writer = new BinaryWriter(stream!, new UTF8Encoding(false));
    }

    private BinaryWriter W => writer ?? throw new ObjectDisposedException(nameof(LittleEndianWriter));

    public void WriteBoolean(bool value) => W.Write(value ? (byte)1 : (byte)0);
    public void WriteByte(byte value) => W.Write(value);
    public void WriteInt16(short value) => W.Write(value);
    internal void WriteUInt16(ushort value) => W.Write(value);
    public void WriteInt32(int value) => W.Write(value);
    public void WriteUInt32(uint value) => W.Write(value);
    public void WriteInt64(long value) => W.Write(value);
    public void WriteFloat(float value) => W.Write(value);
    public void WriteDouble(double value) => W.Write(value);

    public void WriteString(string value)
    {
        var bytes = StringCodec.Encode(value);
        W.Write((short)bytes.Length);
        W.Write(bytes);
    }

    public void WriteStringWithoutLength(string value) => W.Write(Encoding.UTF8.GetBytes(value));

    public void WriteBytes(byte[] bytes) => W.Write(bytes);

    internal void WriteBytes(ReadOnlySpan<byte> bytes) => W.Write(bytes);

    /// <summary>A copy of the bytes written so far.</summary>
    public byte[] GetBuffer()
    {
        W.Flush();
        return stream!.GetBuffer().AsSpan(0, (int)stream.Position).ToArray();
    }

    public void Clear()
    {
        W.Flush();
        stream!.Position = 0;
        stream.SetLength(0);
    }

    public void Destroy()
    {
        writer?.Dispose();
        stream?.Dispose();
        writer = null;
        stream = null;
    }
}
