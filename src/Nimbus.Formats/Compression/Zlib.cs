using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using Nimbus.Formats.Limits;

namespace Nimbus.Formats.Compression;

/// <summary>Complete zlib streams (RFC 1950: header, deflate data, Adler-32 trailer), as the wire and
/// the files carry them.</summary>
public static class Zlib
{
    private const int HeaderLength = 2, TrailerLength = 4;

    /// <summary>What zlib writes for no input at the default level; the platform stream writes nothing at all.</summary>
    private static readonly byte[] EmptyStream = [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    /// <summary>One complete zlib stream of <paramref name="data"/> at <paramref name="level"/> (zlib's 0–9; 6 is its default).</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data, int level = 6)
    {
        if (data.IsEmpty)
            return (byte[])EmptyStream.Clone();
        var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true))
            zlib.Write(data);
        return output.ToArray();
    }

    /// <summary>Inflates one complete zlib stream of at most <paramref name="maxLength"/> inflated bytes.</summary>
    /// <exception cref="InvalidDataException">the stream is corrupt, has no zlib header, ends before its
    /// checksum trailer (the inflater itself stops quietly when data runs out).</exception>
    /// <exception cref="SizeLimitException">the stream inflates past <paramref name="maxLength"/>; inflating stops there.</exception>
    public static unsafe byte[] Inflate(ReadOnlySpan<byte> data, int maxLength)
    {
        if (data.Length < HeaderLength + TrailerLength)
            throw new InvalidDataException("too short for a zlib stream");
        byte[] result;
        try
        {
            fixed (byte* p = data)
            {
                using var input = new UnmanagedMemoryStream(p, data.Length);
                using var zlib = new ZLibStream(input, CompressionMode.Decompress);
                result = ReadAll(zlib, data.Length, maxLength);
            }
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (Adler32.Compute(result) != BinaryPrimitives.ReadUInt32BigEndian(data[^TrailerLength..]))
            throw new InvalidDataException("the stream ends early or its checksum does not match");
        return result;
    }

    /// <summary>Reads the inflater dry into a pooled buffer that doubles as needed, then copies once.</summary>
    private static byte[] ReadAll(Stream zlib, int compressedLength, int maxLength)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(compressedLength * 8L, 4096, Math.Max(4096, Math.Min(maxLength + 1L, 1 << 24))));
        try
        {
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(buffer.Length * 2L, Array.MaxLength));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int read = zlib.Read(buffer, length, buffer.Length - length);
                if (read == 0)
                    return buffer.AsSpan(0, length).ToArray();
                length += read;
                if (length > maxLength)
                    throw new SizeLimitException("inflated data", maxLength);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
