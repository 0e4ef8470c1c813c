using Nimbus.Formats.Compression;

namespace Nimbus.Formats.Tests.Compression;

public class ZlibTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)] // more than the first output buffer
    public void Compressed_bytes_inflate_to_themselves(int length)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i % 251)).ToArray();
        Assert.Equal(data, Zlib.Inflate(Zlib.Compress(data)));
    }

    [Fact]
    public void A_stream_cut_short_or_without_its_header_is_refused()
    {
        var packed = Zlib.Compress(new byte[5000]);
        Assert.Throws<InvalidDataException>(() => Zlib.Inflate(packed.AsSpan(0, packed.Length - 1)));
        Assert.Throws<InvalidDataException>(() => Zlib.Inflate(packed.AsSpan(2)));
        Assert.Throws<InvalidDataException>(() => Zlib.Inflate([0x78, 0x9C]));
    }
}
