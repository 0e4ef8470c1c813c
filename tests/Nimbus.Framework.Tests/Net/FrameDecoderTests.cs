using System.Text;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;
using Nimbus.Framework.Net;
using static Nimbus.Framework.Tests.Net.FrameStreams;

namespace Nimbus.Framework.Tests.Net;

public class FrameDecoderTests
{
    [Fact]
    public void CommandAndControlFramesHaveTheirLayout()
    {
        var writer = new LittleEndianWriter();
        FrameWriter.WriteCommand(writer, CmdType.Cmd, 7, Crc.Crc32("N"), []);
        var code = BitConverter.GetBytes(Crc.Crc32("N"));
        Assert.Equal([0x00, 0x08, 0x00, 0x07, 0x00, 0x00, 0x00, .. code], writer.GetBuffer());

        FrameWriter.WriteControl(writer, 2, []);
        Assert.Equal([0x02, 0x00, 0x00], writer.GetBuffer());
        FrameWriter.WriteControl(writer, 0x10A, [5]);
        Assert.Equal([0x0A, 0x01, 0x00, 0x05], writer.GetBuffer());
    }

    [Fact]
    public void BodiesTooLargeForTheLengthFieldAreRefused()
    {
        var writer = new LittleEndianWriter();
        FrameWriter.WriteCommand(writer, CmdType.Cmd, 1, 2, new byte[FrameWriter.MaxCommandBody]);
        Assert.Equal(ushort.MaxValue + 3, writer.GetBuffer().Length);
        Assert.Throws<ArgumentException>(() => FrameWriter.WriteCommand(writer, CmdType.Cmd, 1, 2, new byte[FrameWriter.MaxCommandBody + 1]));
        Assert.Throws<ArgumentException>(() => FrameWriter.WriteControl(writer, 2, new byte[ushort.MaxValue + 1]));
    }

    public static TheoryData<string, byte[], string[]> Streams => new()
    {
        { "command", Command("login", 3, [1, 2]), ["login#3:0102:null"] },
        { "keep, empty", Control(CmdType.Keep, []), ["Keep#0::''"] },
        { "each delivered control", Concat(Control(CmdType.Sync, [1]), Control(CmdType.Flush, []), Control(CmdType.Resume, []), Control(CmdType.Aborted, [9])),
            ["Sync#0:01:''", "Flush#0::''", "Resume#0::''", "Aborted#0:09:''"] },
        { "compressed equals plain", Command("login", 9, Encoding.UTF8.GetBytes("hello hello hello"), compressed: true),
            ["login#9:" + Convert.ToHexString(Encoding.UTF8.GetBytes("hello hello hello")) + ":null"] },
        { "unknown code", Command("nobody", 1, []), ["crc_not_found " + Crc.Crc32("nobody") + "#1::null"] },
        { "skipped types", Concat(Control(CmdType.Close, [1, 2, 3, 4, 5]), Control(CmdType.Droped, []), Control(CmdType.Reconn, []),
            Control(CmdType.Ping, [1, 2, 3, 4]), Control((CmdType)9, [7]), Control((CmdType)200, []), Control(CmdType.Keep, [])), ["Keep#0::''"] },
        { "command too short for its header", Concat([0, 3, 0, 1, 2, 3], Control(CmdType.Keep, [])), ["Keep#0::''"] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void DecodesTheSameWhateverTheSplit(string what, byte[] stream, string[] expected)
    {
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            var (decoder, got) = Decoder(FrameSet.Game, 1, "login");
            decoder.ProcessReceiveBytes(stream.AsSpan(0, cut));
            decoder.ProcessReceiveBytes(stream.AsSpan(cut));
            Assert.True(expected.SequenceEqual(got.Select(Show)), $"{what}, cut at {cut}: {string.Join(", ", got.Select(Show))}");
            Assert.Equal(0, decoder.PendingCount);
        }
    }

    [Fact]
    public void VersionZeroCommandsHaveNoSerialNumber()
    {
        var writer = new LittleEndianWriter();
        FrameWriter.WriteCommandV0(writer, CmdType.Cmd, Crc.Crc32("chat"), [0xAB]);
        var (decoder, got) = Decoder(FrameSet.Game, 0, "chat");
        decoder.ProcessReceiveBytes(writer.GetBuffer());
        Assert.Equal(["chat#0:AB:null"], got.Select(Show));
    }

    [Fact]
    public void PingAndServerSetsDeliverTheirFrames()
    {
        var stream = Concat(Command("login", 1, []), Control(CmdType.Ping, [1, 2, 3, 4]), Control(CmdType.Close, []), Control(CmdType.Keep, []));
        var (ping, pings) = Decoder(FrameSet.Ping, 1, "login");
        ping.ProcessReceiveBytes(stream);
        Assert.Equal(["Ping#0:01020304:''"], pings.Select(Show));

        var (all, every) = Decoder(FrameSet.All, 1, "login");
        all.ProcessReceiveBytes(stream);
        Assert.Equal(["login#1::null", "Ping#0:01020304:''", "Close#0::''", "Keep#0::''"], every.Select(Show));
    }

    [Fact]
    public void ABadCompressedBodyLosesOnlyItsOwnFrame()
    {
        var bad = Command("login", 5, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], compressed: false);
        bad[0] = (byte)CmdType.Cmd64; // a body that is not zlib
        var whole = Command("login", 6, Enumerable.Range(0, 3000).Select(i => (byte)(i * i)).ToArray(), compressed: true);
        int cut = (whole.Length - 3) / 2; // the stream ends before its final block
        byte[] truncated = [(byte)CmdType.Cmd64, (byte)cut, (byte)(cut >> 8), .. whole.AsSpan(3, cut)];
        var (decoder, got) = Decoder(FrameSet.Game, 1, "login");

        var e = Assert.Throws<InvalidDataException>(() => decoder.ProcessReceiveBytes(Concat(Control(CmdType.Keep, []), bad, truncated, Command("login", 7, [1]))));
        Assert.StartsWith("unzip msg failed. cmd=login snum=5 e=", e.Message);
        Assert.EndsWith("bytes=1 2 3 4 5 6 7 8 9 10 last2 byte=10last1 byte=9", e.Message);
        Assert.Equal(["Keep#0::''", "login#7:01:null"], got.Select(Show));

        decoder.ProcessReceiveBytes(Control(CmdType.Keep, []));
        Assert.Equal(3, got.Count);
    }

    [Fact]
    public void ARegisteredNameIsRefusedTheSecondTime()
    {
        var table = new CommandTable();
        table.Add("chat");
        Assert.Throws<ArgumentException>(() => table.Add("chat"));
        Assert.Equal(Crc.Crc32("chat"), table.GetOrAdd("chat"));
        Assert.Equal(1, table.Count);
    }

    [Fact]
    public void ResetDropsAnUnfinishedFrame()
    {
        var (decoder, got) = Decoder(FrameSet.Game, 1, "login");
        var frame = Command("login", 1, [1, 2, 3]);
        decoder.ProcessReceiveBytes(frame.AsSpan(0, 6));
        decoder.Reset();
        decoder.ProcessReceiveBytes(frame);
        Assert.Equal(["login#1:010203:null"], got.Select(Show));
    }
}
