using Nimbus.Engine;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Compression;
using Nimbus.Formats.Framing;
using Nimbus.Formats.Limits;
using Nimbus.Framework.Net;
using static Nimbus.Framework.Tests.Net.ClientProbe;

namespace Nimbus.Framework.Tests.Net;

/// <summary>A WebSocket game server on loopback that sends what it likes: messages stay within their cap, the
/// main thread never inflates, and every refusal closes the connection properly and is logged.</summary>
[Collection("Engine")]
public sealed class HostileWebSocketTests : IDisposable
{
    private const string Cmd = "bomb";
    private readonly RawWebSocketPeer server = new();
    private readonly LogCapture log = new();
    private readonly InputLimits before = Application.inputLimits;
    private readonly int buildBefore = AppInfoCS.buildVersion;

    public HostileWebSocketTests() => AppInfoCS.buildVersion = 60; // frames with serial numbers

    public void Dispose()
    {
        AppInfoCS.buildVersion = buildBefore;
        Application.inputLimits = before;
        log.Dispose();
        server.Dispose();
    }

    private static byte[] GameFrame(CmdType type, uint serial, byte[] body)
    {
        var writer = new LittleEndianWriter();
        FrameWriter.WriteCommand(writer, type, serial, Crc.Crc32(Cmd), body);
        return writer.GetBuffer();
    }

    private WebSocketClient Connect()
    {
        var client = new WebSocketClient();
        client.AddPushCmdToCrcChache(Cmd);
        client.Connect(server.Url, 0);
        server.Accept();
        WaitUntil(() => client.status == SocketStatus.Connected, client.Update);
        TakeEvents(client);
        return client;
    }

    private void AssertClosedWithError(WebSocketClient client, string reason)
    {
        WaitUntil(() => !client.Connected && client.status == SocketStatus.Disconnected, client.Update);
        Assert.Contains(TakeEvents(client), e => e.status == SocketStatus.Disconnected);
        Assert.Equal(DisconnectedType.ON_ERROR, client.disconnectedType);
        Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("game connection closed: " + reason));
    }

    [Fact]
    public void A_frame_announcing_a_terabyte_closes_the_connection_at_the_message_cap()
    {
        Application.inputLimits = new InputLimits { WsMessage = 64 * 1024 };
        var client = Connect();
        server.Send(RawWebSocketPeer.Head(2, 1L << 40));
        for (int i = 0; i < 64 && server.Send(new byte[16 * 1024]); i++) { }
        AssertClosedWithError(client, "a message exceeds the limit of 65536 bytes");
    }

    [Fact]
    public void A_huge_text_message_is_skipped_unbuffered_and_the_connection_goes_on()
    {
        Application.inputLimits = new InputLimits { WsMessage = 64 * 1024 };
        var client = Connect();
        server.Send(RawWebSocketPeer.Head(1, 1 << 20));
        for (int i = 0; i < 64; i++) server.Send(new byte[16 * 1024]);
        for (int i = 0; i < 1000; i++) server.Send(RawWebSocketPeer.Frame(1, [(byte)'x']));
        server.Send(RawWebSocketPeer.Frame(2, GameFrame(CmdType.Cmd, 7, [1, 2, 3])));
        var got = MessagesUntil(client, Cmd, client.Update);
        Assert.Equal([7u], got.Select(m => m.serialNum));
        Assert.True(client.Connected);
        Assert.Single(log.Lines, l => l.text.Contains("a text message was ignored"));
        client.CloseSocket();
    }

    [Fact]
    public void Compressed_bodies_are_inflated_off_the_main_thread_and_a_bomb_is_dropped()
    {
        Application.inputLimits = new InputLimits { InflatedBody = 64 * 1024 };
        var client = Connect();
        var bomb = Zlib.Compress(new byte[4 << 20]);
        for (uint i = 1; i <= 10; i++) server.Send(RawWebSocketPeer.Frame(2, GameFrame(CmdType.Cmd64, i, bomb)));
        server.Send(RawWebSocketPeer.Frame(2, GameFrame(CmdType.Cmd64, 99, Zlib.Compress([5]))));
        // no pump runs: the messages reach the queue from the receiving thread
        WaitUntil(() => { lock (client.receiveQueue) return client.receiveQueue.Count > 0; });
        Assert.Equal([99u], TakeMessages(client).Select(m => m.serialNum));
        Assert.Equal(10, log.Texts(LogType.Error).Count(t => t.StartsWith("game frame dropped:")));
        Assert.True(client.Connected);
        client.CloseSocket();
    }

    [Fact]
    public void A_flood_the_pump_does_not_take_closes_the_connection()
    {
        Application.inputLimits = new InputLimits { ReceiveQueueMessages = 50 };
        var client = Connect();
        for (uint i = 1; i <= 200 && server.Send(RawWebSocketPeer.Frame(2, GameFrame(CmdType.Cmd, i, new byte[100]))); i++) { }
        AssertClosedWithError(client, "the receive queue is full");
        lock (client.receiveQueue)
            Assert.Equal(50, client.receiveQueue.Count);
    }
}
