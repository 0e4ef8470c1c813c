using System.Buffers.Binary;
using System.IO.Compression;

namespace Nimbus.Engine.Rendering;

/// <summary>Writes RGBA pixels as a PNG file (8-bit RGBA, no filtering, zlib-compressed).</summary>
internal static class PngEncoder
{
    /// <param name="pixels">Rows from the bottom row up, as textures store them.</param>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * 4];
            for (int y = height - 1; y >= 0; y--)
            {
                row[0] = 0;
                var src = pixels.Slice(y * width, width);
                for (int x = 0; x < width; x++)
                {
                    var c = src[x];
                    row[1 + 4 * x] = c.r;
                    row[2 + 4 * x] = c.g;
                    row[3 + 4 * x] = c.b;
                    row[4 + 4 * x] = c.a;
                }
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        Chunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        // the checksum covers the type and the data
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Assets.Crc32.Of(typed));
        s.Write(crc);
    }
}
