using System.Text;
using Nimbus.Formats.ServerDirectory;

namespace Nimbus.Formats.Tests.ServerDirectory;

public class DirectoryEnvelopeTests
{
    [Fact]
    public void Build_and_split_round_trip()
    {
        byte[] body = DirectoryEnvelope.Build("{\"a\":1}", "{\"ts\":5}");
        var (main, dynamicText) = DirectoryEnvelope.Split(body);
        Assert.Equal(body.Length - 2 - Encoding.UTF8.GetByteCount("{\"ts\":5}"), main.Length);
        Assert.Equal(0x78, main.Span[0]); // a zlib stream header
        Assert.Equal("{\"ts\":5}", dynamicText);
    }

    [Theory]
    [InlineData(new byte[] { 0, 0 }, 0, "")]
    [InlineData(new byte[] { 0, 0, (byte)'{', (byte)'}' }, 0, "{}")]
    [InlineData(new byte[] { 1, 0, 9 }, 1, "")]
    public void Split_reads_the_length_little_endian(byte[] body, int mainLength, string dynamicText)
    {
        var (main, dyn) = DirectoryEnvelope.Split(body);
        Assert.Equal(mainLength, main.Length);
        Assert.Equal(dynamicText, dyn);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 5 })]
    [InlineData(new byte[] { 4, 0, 1, 2 })]     // says 4 bytes, has 2
    [InlineData(new byte[] { 0, 1 })]           // 256 bytes announced
    public void Split_refuses_a_truncated_body(byte[] body)
    {
        Assert.Throws<FormatException>(() => DirectoryEnvelope.Split(body));
    }

    [Fact]
    public void Backslash_n_becomes_a_line_break()
    {
        Assert.Equal("{\"t\":\"a\nb\"}", DirectoryEnvelope.NormalizeLineBreaks("{\"t\":\"a\\nb\"}"));
    }
}
