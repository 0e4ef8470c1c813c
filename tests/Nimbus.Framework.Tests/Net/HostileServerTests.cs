using System.Net;
using System.Net.Sockets;
using Nimbus.Engine;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Compression;
using Nimbus.Formats.Framing;
using Nimbus.Formats.Limits;
using Nimbus.Framework.Net;
using static Nimbus.Framework.Tests.Net.ClientProbe;

namespace Nimbus.Framework.Tests.Net;

/// <summary>A game server on loopback that sends what it likes: the client's memory stays bounded and
/// every refusal is logged.</summary>
[Collection("Engine")]
public sealed class HostileServerTests : IDisposable
{
    private const string Bomb = "bomb";
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly LogCapture log = new();
    private readonly InputLimits before = Application.inputLimits;
    private readonly int buildBefore = AppInfoCS.buildVersion;

    public HostileServerTests()
    {
        AppInfoCS.buildVersion = 60; // frames with serial numbers
        listener.Start();
    }

    public void Dispose()
    {
        AppInfoCS.buildVersion = buildBefore;
        Application.inputLimits = before;
        log.Dispose();
        listener.Stop();
    }

    private int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private static byte[] Frame(CmdType type, uint serial, byte[] body)
    {
        var writer = new LittleEndianWriter();
        FrameWriter.WriteCommand(writer, type, serial, Crc.Crc32(Bomb), body);
        return writer.GetBuffer();
    }

    /// <summary>Connects a client, then has the server write <paramref name="frames"/> and keep the line open.</summary>
    private (SocketClient client, Socket peer) Serve(IEnumerable<byte[]> frames)
    {
        var client = new SocketClient();
        client.AddPushCmdToCrcChache(Bomb);
        client.Connect("127.0.0.1", Port);
        var peer = listener.AcceptSocket();
        WaitUntil(() => client.Connected);
        try
        {
            foreach (var f in frames) peer.Send(f);
        }
        catch (SocketException)
        {
            // the client closed the line on its own: what these tests look for
        }
        return (client, peer);
    }

    [Fact]
    public void A_compressed_body_over_the_inflated_cap_is_dropped_with_an_error_and_the_connection_goes_on()
    {
        Application.inputLimits = new InputLimits { InflatedBody = 64 * 1024 };
        var bomb = Zlib.Compress(new byte[4 << 20]); // 4 MiB of zeros in a few KB
        var frames = Enumerable.Range(1, 30).Select(i => Frame(CmdType.Cmd64, (uint)i, bomb))
            .Append(Frame(CmdType.Cmd64, 99, Zlib.Compress([7])));
        var (client, peer) = Serve(frames);
        using (peer)
        {
            var got = MessagesUntil(client, Bomb);
            Assert.Equal([99u], got.Select(m => m.serialNum));
            Assert.True(client.Connected);
            Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("game frame dropped:") && t.Contains("65536"));
            client.CloseSocket();
        }
    }

    [Fact]
    public void Any_failure_while_reading_closes_the_link_and_says_why()
    {
        string? why = null;
        var decoder = new FrameDecoder(new CommandTable(), 1, FrameSet.Game, _ => throw new InvalidOperationException("boom"));
        var link = new TcpLink(AddressFamily.InterNetwork, 4096, decoder, reason => why = reason);
        link.tcp.Connect(IPAddress.Loopback, Port);
        using var peer = listener.AcceptSocket();
        link.Open();
        link.ReceiveData();
        peer.Send(Frame(CmdType.Cmd, 1, [1]));
        WaitUntil(() => why != null);
        Assert.Equal("reading failed: InvalidOperationException: boom", why);
        Assert.False(link.Connected);
    }

    public static TheoryData<string, InputLimits, int> Floods => new()
    {
        { "messages", new InputLimits { ReceiveQueueMessages = 50 }, 200 },
        { "bytes", new InputLimits { ReceiveQueueBytes = 100_000 }, 200 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_flood_the_pump_does_not_take_closes_the_connection_with_an_error_event(string bound, InputLimits limits, int count)
    {
        Application.inputLimits = limits;
        var (client, peer) = Serve(Enumerable.Range(1, count).Select(i => Frame(CmdType.Cmd, (uint)i, new byte[1000])));
        using (peer)
        {
            WaitUntil(() => !client.Connected);
            WaitUntil(() => client.status == SocketStatus.Disconnected);
            lock (client.receiveQueue)
                Assert.True(client.receiveQueue.Count <= 100, bound);
            var events = TakeEvents(client);
            Assert.Contains(events, e => e.status == SocketStatus.Disconnected && e.message.StartsWith("the receive queue is full"));
            Assert.Equal(DisconnectedType.ON_ERROR, client.disconnectedType);
            Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("game connection closed: the receive queue is full"));
        }
    }
}
