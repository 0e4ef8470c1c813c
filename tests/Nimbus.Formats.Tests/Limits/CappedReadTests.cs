using Nimbus.Formats.Limits;

namespace Nimbus.Formats.Tests.Limits;

public class CappedReadTests
{
    /// <summary>A stream that never ends, counting what was read from it.</summary>
    private sealed class Endless : Stream
    {
        public long Served;
        public override int Read(byte[] buffer, int offset, int count) { Served += count; return count; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void An_endless_body_stops_just_past_the_bound()
    {
        var endless = new Endless();
        Assert.Throws<SizeLimitException>(() => CappedRead.ReadAll(endless, 100_000, "answer"));
        Assert.True(endless.Served < 100_000 + 128 * 1024, $"read {endless.Served} bytes");
    }

    [Fact]
    public void A_declared_length_over_the_bound_fails_before_reading()
    {
        var endless = new Endless();
        var e = Assert.Throws<SizeLimitException>(() => CappedRead.ReadAll(endless, 1000, "answer", declaredLength: 2_000_000_000));
        Assert.Equal(0, endless.Served);
        Assert.Contains("2000000000", e.Message);
    }

    [Fact]
    public void A_body_within_the_bound_is_read_whole()
        => Assert.Equal(new byte[] { 1, 2, 3 }, CappedRead.ReadAll(new MemoryStream([1, 2, 3]), 3, "answer"));

    [Fact]
    public void Limits_are_read_by_name_and_bad_values_keep_the_default()
    {
        var given = new Dictionary<string, long> { ["inflated_body"] = 10, ["log_line"] = -1 };
        var limits = InputLimits.Read(n => given.TryGetValue(n, out var v) ? v : null);
        Assert.Equal(10, limits.InflatedBody);
        Assert.Equal(new InputLimits().LogLine, limits.LogLine);
        Assert.Equal(new InputLimits().HttpBundle, limits.HttpBundle);
    }

    [Fact]
    public void Long_text_is_cut_with_its_length_noted()
    {
        var limits = new InputLimits { LogLine = 10 };
        Assert.Equal("0123456789… (5000 characters in all)", limits.Cut("0123456789" + new string('x', 4990)));
        Assert.Equal("short", limits.Cut("short"));
        Assert.Equal("01… (5000 characters in all)", limits.Quote("0123456789" + new string('x', 4990)));
        Assert.Equal("éééééééééé… (3000 bytes in all)", limits.Cut(System.Text.Encoding.UTF8.GetBytes(new string('é', 1500))));
        Assert.Equal("é", limits.Cut("é"u8));
    }
}
