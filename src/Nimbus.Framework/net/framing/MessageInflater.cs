using System.Buffers.Binary;
using System.IO.Compression;

namespace Nimbus.Framework.Net;

/// <summary>Inflates the zlib body of a compressed command.</summary>
internal static class MessageInflater
{
    private const int Step = 2048;

    public static byte[] Inflate(ReadOnlySpan<byte> data, string cmd, uint serialNum)
    {
        try
        {
            return Inflate(data);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new InvalidDataException("unzip msg failed. cmd=" + cmd + " snum=" + serialNum + " e=" + e.Message
                + " bytes=" + Bases.ZipHelper.bytes2str(data[..Math.Min(100, data.Length)].ToArray(), 100), e);
        }
    }

    private static unsafe byte[] Inflate(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
            return []; // some zlib writers emit nothing at all for an empty body
        if (data.Length < 6)
            throw new InvalidDataException("too short for a zlib stream");
        fixed (byte* p = data)
        {
            using var input = new UnmanagedMemoryStream(p, data.Length);
            using var zlib = new ZLibStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream(data.Length);
            Span<byte> step = stackalloc byte[Step];
            int n;
            while ((n = zlib.Read(step)) > 0)
                output.Write(step[..n]);
            var result = output.ToArray();
            // The inflater stops quietly when the data runs out, so a stream cut short shows only
            // in its Adler-32 trailer, which then does not match what came out.
            if (Bases.Adler32.Compute(result) != BinaryPrimitives.ReadUInt32BigEndian(data[^4..]))
                throw new InvalidDataException("the zlib stream is cut short or its checksum does not match");
            return result;
        }
    }
}
