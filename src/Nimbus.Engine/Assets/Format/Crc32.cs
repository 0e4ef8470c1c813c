namespace Nimbus.Engine.Assets;

/// <summary>The CRC-32 (IEEE 802.3, reflected, as zlib and PNG use it) that bundle files carry over their data.</summary>
internal static class Crc32
{
    public static uint Of(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
