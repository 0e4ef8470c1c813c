using Nimbus.Formats.Compression;
using Nimbus.Formats.Limits;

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
        Assert.Equal(data, Zlib.Inflate(Zlib.Compress(data), data.Length));
    }

    [Fact]
    public void A_stream_cut_short_or_without_its_header_is_refused()
    {
        var packed = Zlib.Compress(new byte[5000]);
        Assert.Throws<InvalidDataException>(() => Zlib.Inflate(packed.AsSpan(0, packed.Length - 1), 1 << 20));
        Assert.Throws<InvalidDataException>(() => Zlib.Inflate(packed.AsSpan(2), 1 << 20));
        Assert.Throws<InvalidDataException>(() => Zlib.Inflate([0x78, 0x9C], 1 << 20));
    }

    [Fact]
    public void A_bomb_stops_at_the_bound()
    {
        var bomb = Zlib.Compress(new byte[8 << 20]); // 8 MiB of zeros in about 8 KB
        var e = Assert.Throws<SizeLimitException>(() => Zlib.Inflate(bomb, 64 * 1024));
        Assert.Equal(64 * 1024, e.Limit);
        Assert.Equal(8 << 20, Zlib.Inflate(bomb, 8 << 20).Length);
    }
}
