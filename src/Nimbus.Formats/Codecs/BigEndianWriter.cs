using System.Buffers.Binary;
using System.Text;

namespace Nimbus.Formats.Codecs;

/// <summary>Writes big-endian values into the caller's array; it cannot grow past the array's end,
/// and a write that does not fit writes nothing.</summary>
public sealed class BigEndianWriter
{
    public MemoryStream? stream;

    public BigEndianWriter(byte[] bytes)
    {
        stream = new MemoryStream(bytes, 0, bytes.Length, true, true);
    }

    private MemoryStream S => stream ?? throw new ObjectDisposedException(nameof(BigEndianWriter));

    private void Put(ReadOnlySpan<byte> bytes)
    {
        if (S.Position + bytes.Length > S.Length)
            throw new NotSupportedException($"{bytes.Length} bytes do not fit: {S.Length - S.Position} left");
        S.Write(bytes);
    }

    public void WriteBoolean(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteByte(byte value) => Put([value]);

    public void WriteInt16(short value) => PutNetworkOrder(BitConverter.GetBytes(value));
    public void WriteInt32(int value) => PutNetworkOrder(BitConverter.GetBytes(value));
    public void WriteUInt32(uint value) => Put(GetBigEndianBytes(value));
    public void WriteInt64(long value) => PutNetworkOrder(BitConverter.GetBytes(value));
    public void WriteFloat(float value) => PutNetworkOrder(BitConverter.GetBytes(value));
    public void WriteDouble(double value) => PutNetworkOrder(BitConverter.GetBytes(value));

    /// <summary>Writes host-order bytes most significant first.</summary>
    private void PutNetworkOrder(byte[] hostOrder) => Put(BigEndianConverter.NetworkToHost(hostOrder));

    public void WriteString(string value)
    {
        var bytes = StringCodec.Encode(value);
        var b = new byte[2 + bytes.Length];
        BinaryPrimitives.WriteInt16BigEndian(b, (short)bytes.Length);
        bytes.CopyTo(b, 2);
        Put(b);
    }

    public void WriteBytes(byte[] bytes) => Put(bytes);

    public byte[] GetBuffer() => S.GetBuffer().AsSpan(0, (int)S.Position).ToArray();

    /// <summary>The 4 bytes of <paramref name="val"/>, most significant first.</summary>
    public static byte[] GetBigEndianBytes(uint val) => GetBigEndianBytes(val, BitConverter.IsLittleEndian);

    /// <summary><paramref name="val"/> in host byte order after swapping its bytes when
    /// <paramref name="isLittleEndian"/> is set.</summary>
    public static byte[] GetBigEndianBytes(uint val, bool isLittleEndian)
        => BitConverter.GetBytes(isLittleEndian ? BinaryPrimitives.ReverseEndianness(val) : val);

    public void Destroy()
    {
        stream?.Dispose();
        stream = null;
    }
}
