using Nimbus.DevServer.Game;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;
using Nimbus.Framework.Net;

namespace Nimbus.Framework.Tests.Net;

/// <summary>
/// The client and the local game server read frames with decoders of their own. Each side is fed the
/// bytes the other side writes, over frames of every kind and size, whole and split at many points, so
/// that a fault in one side's writing or reading cannot hide behind the same fault on the other side.
/// </summary>
public class WireAgreementTests
{
    private static readonly string[] Names = ["login", "march", "battle_report", "empty"];

    /// <summary>A client whose sends are kept instead of written to a connection.</summary>
    private sealed class WritingClient : GameClient
    {
        public readonly MemoryStream Written = new();

        public override bool Connected => true;

        protected override void InternalSend(byte[] bytes) => Written.Write(bytes);
    }

    private static byte[] Body(int length, int seed)
    {
        var body = new byte[length];
        new Random(seed).NextBytes(body);
        return body;
    }

    /// <summary>One stream of what a client sends, and the frames the server must read from it.</summary>
    private static (byte[] stream, List<ClientFrame> expected) ClientStream()
    {
        var client = new WritingClient();
        var expected = new List<ClientFrame>();
        uint serial = 1;
        foreach (int length in new[] { 0, 1, 7, 8, 9, 255, 256, 4096, 30_000, FrameWriter.MaxCommandBody })
        {
            string name = Names[length % Names.Length];
            var body = Body(length, length);
            client.Send(serial, name, body);
            expected.Add(new ClientFrame(CmdType.Cmd, name, serial, body));
            serial += 0x0101_0101;
        }
        client.Send(uint.MaxValue, "not_known_to_the_server", [1, 2, 3]);
        expected.Add(new ClientFrame(CmdType.Cmd, "crc_not_found " + Crc.Crc32("not_known_to_the_server"), uint.MaxValue, [1, 2, 3]));
        foreach (var type in new[] { CmdType.Keep, CmdType.Ping, CmdType.Sync, CmdType.Flush, CmdType.Resume, CmdType.Aborted, CmdType.Close })
        {
            var body = Body((int)type * 3, (int)type);
            client.SendCtrlMsg((int)type, body);
            expected.Add(new ClientFrame(type, type.ToString(), 0, body));
        }
        client.SendCtrlMsg((int)CmdType.Ping, Body(FrameWriter.MaxControlBody, 9));
        expected.Add(new ClientFrame(CmdType.Ping, "Ping", 0, Body(FrameWriter.MaxControlBody, 9)));
        return (client.Written.ToArray(), expected);
    }

    /// <summary>One stream of what the server sends, and the messages the client must read from it.</summary>
    private static (byte[] stream, List<string> expected) ServerStream()
    {
        var stream = new MemoryStream();
        var expected = new List<string>();
        uint serial = 7;
        foreach (int length in new[] { 0, 1, 8, 300, 4096, FrameWriter.MaxCommandBody })
        {
            foreach (bool compressed in new[] { false, true })
            {
                string name = Names[(length + (compressed ? 1 : 0)) % Names.Length];
                // random bytes grow a little under zlib, so a compressed body stays below the largest plain one
                var body = Body(compressed ? Math.Min(length, 60_000) : length, length);
                stream.Write(ServerFrames.Command(name, serial, body, compressed));
                expected.Add(FrameStreams.Show(new Message(name, body, null, serial)));
                serial *= 3;
            }
        }
        var big = DemoCommands.BigBody(DemoCommands.DefaultBigLength);
        stream.Write(ServerFrames.Command(DemoCommands.Big, 99, big, compressed: true));
        expected.Add(FrameStreams.Show(new Message(DemoCommands.Big, big, null, 99)));
        foreach (var type in new[] { CmdType.Keep, CmdType.Sync, CmdType.Flush, CmdType.Resume, CmdType.Aborted })
        {
            var body = Body((int)type, (int)type);
            stream.Write(ServerFrames.Control(type, body));
            expected.Add(FrameStreams.Show(new Message(type.ToString(), body, "", 0)));
        }
        return (stream.ToArray(), expected);
    }

    /// <summary>Read sizes: the whole stream, single bytes at the start, and many random cuts.</summary>
    private static IEnumerable<int[]> Cuts(int length)
    {
        yield return [length];
        yield return [.. Enumerable.Repeat(1, 40), length - 40];
        var random = new Random(length);
        for (int run = 0; run < 20; run++)
        {
            var pieces = new List<int>();
            for (int at = 0; at < length;)
            {
                int piece = Math.Min(length - at, random.Next(3) switch { 0 => random.Next(1, 4), 1 => random.Next(1, 600), _ => random.Next(1, 20_000) });
                pieces.Add(piece);
                at += piece;
            }
            yield return [.. pieces];
        }
    }

    [Fact]
    public void The_server_reads_what_the_client_writes()
    {
        var (stream, expected) = ClientStream();
        var names = new CommandTable();
        foreach (var name in Names)
            names.Add(name);
        foreach (var cut in Cuts(stream.Length))
        {
            var decoder = new ClientFrameDecoder(names);
            var got = new List<ClientFrame>();
            int at = 0;
            foreach (int piece in cut)
            {
                decoder.Feed(stream.AsSpan(at, piece), got);
                at += piece;
            }
            Assert.Equal(expected.Select(Show), got.Select(Show));
            Assert.Equal(0, decoder.PendingCount);
            Assert.Equal(0, decoder.Refused);
        }
    }

    [Fact]
    public void The_client_reads_what_the_server_writes()
    {
        var (stream, expected) = ServerStream();
        foreach (var cut in Cuts(stream.Length))
        {
            var (decoder, got) = FrameStreams.Decoder(FrameSet.Game, 1, [.. Names, DemoCommands.Big]);
            int at = 0;
            foreach (int piece in cut)
            {
                decoder.ProcessReceiveBytes(stream.AsSpan(at, piece));
                at += piece;
            }
            Assert.Equal(expected, got.Select(FrameStreams.Show));
            Assert.Equal(0, decoder.PendingCount);
        }
    }

    [Fact]
    public void The_server_refuses_frames_it_cannot_read_and_reads_on()
    {
        var names = new CommandTable();
        names.Add("login");
        var stream = FrameStreams.Concat(
            [0, 3, 0, 1, 2, 3], // a command too short for its serial number and code
            [9, 1, 0, 5], // a frame type that does not exist
            FrameStreams.Concat([64, 12, 0], BitConverter.GetBytes(5u), BitConverter.GetBytes(Crc.Crc32("login")), [0x78, 0x9C, 1, 2]),
            FrameStreams.Command("login", 4, [42]));
        var decoder = new ClientFrameDecoder(names);
        var got = new List<ClientFrame>();
        decoder.Feed(stream, got);
        Assert.Equal(["Cmd login #4 2A"], got.Select(Show));
        Assert.Equal(3, decoder.Refused);
        Assert.Contains("does not inflate", decoder.LastRefusal);
    }

    private static string Show(ClientFrame f) => $"{f.Type} {f.Name} #{f.Serial} {Convert.ToHexString(f.Body)}";
}
