using System.Text;

namespace Nimbus.Formats.Codecs;

/// <summary>CRC-32 (reflected polynomial 0xEDB88320, the checksum of zlib, gzip and PNG).
/// Command names travel on the wire as the CRC-32 of their UTF-8 bytes.</summary>
public static class Crc
{
    public const uint CrcSeed = 0xFFFFFFFF;

    public static readonly uint[] CrcTable = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Crc32(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), "Count cannot be less than zero");
        if (offset < 0 || offset + count > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(offset));
        return Crc32(buffer.AsSpan(offset, count));
    }

    public static uint Crc32(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Crc32(buffer.AsSpan());
    }

    public static uint Crc32(byte value) => ~Crc32(CrcSeed, value);

    public static uint Crc32(string str, string encoding) => Crc32(Encoding.GetEncoding(encoding).GetBytes(str));

    /// <summary>The code of a command name.</summary>
    public static uint Crc32(string str) => Crc32(str, "utf-8");

    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = CrcSeed;
        foreach (byte b in bytes)
            crc = Crc32(crc, b);
        return ~crc;
    }

    private static uint Crc32(uint oldCrc, byte value) => CrcTable[(oldCrc ^ value) & 0xFF] ^ (oldCrc >> 8);
}
