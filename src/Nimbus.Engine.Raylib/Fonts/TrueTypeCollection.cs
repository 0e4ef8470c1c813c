using System.Buffers.Binary;

namespace Nimbus.Engine.Raylib.Fonts;

/// <summary>
/// Turns the first face of a TrueType collection (.ttc) into a standalone font file, since
/// the rasterizer reads only single fonts. Other bytes pass through unchanged.
/// </summary>
internal static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data)
        => data.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>The standalone font of face <paramref name="index"/>, or null when the collection is malformed.</summary>
    public static byte[]? ExtractFace(byte[] data, int index = 0)
    {
        if (!IsCollection(data)) return data;
        var span = data.AsSpan();
        uint count = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (index < 0 || index >= count || 12 + 4 * (index + 1) > data.Length) return null;
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * index)..]);
        if (dir < 0 || dir + 12 > data.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[(dir + 4)..]);
        int headerSize = 12 + 16 * tables;
        if (dir + headerSize > data.Length) return null;

        var records = new (int srcOffset, int length)[tables];
        long total = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var rec = span.Slice(dir + 12 + 16 * i, 16);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (off > data.Length || len > data.Length - off) return null;
            records[i] = ((int)off, (int)len);
            total += (len + 3) & ~3u;
        }

        var result = new byte[total];
        span.Slice(dir, headerSize).CopyTo(result);
        int write = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var (off, len) = records[i];
            span.Slice(off, len).CopyTo(result.AsSpan(write));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 8), (uint)write);
            write += (len + 3) & ~3;
        }
        return result;
    }
}
