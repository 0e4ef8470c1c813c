using System.Net;
using System.Net.Sockets;
using System.Text;
using Nimbus.DevServer.Game;
using Nimbus.Engine;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;
using Nimbus.Framework.Net;
using static Nimbus.Framework.Tests.Net.ClientProbe;

namespace Nimbus.Framework.Tests.Net;

public class SocketClientTests : LiveServerTests
{
    private SocketClient Connected()
    {
        var client = new SocketClient();
        client.AddPushCmdToCrcChache(DemoCommands.Notice);
        client.Connect("127.0.0.1", _server.TcpPort);
        WaitUntil(() => client.Connected);
        Assert.Equal([(SocketStatus.Connecting, ""), (SocketStatus.Connected, "")], TakeEvents(client));
        return client;
    }

    [Fact]
    public void ExchangesCommandsAndControlFrames()
    {
        var client = Connected();
        client.Send(5, DemoCommands.Login, Encoding.UTF8.GetBytes("kim"));
        var got = MessagesUntil(client, DemoCommands.Notice);
        Assert.Equal(["login#5:welcome kim", "notice#0:kim joined"], got.Select(Show));
        Assert.Null(got[0].strMsg);

        client.Send(6, DemoCommands.Big, BitConverter.GetBytes(100_000));
        var big = MessagesUntil(client, DemoCommands.Big).Single();
        Assert.Equal(DemoCommands.BigBody(100_000), big.bytes);

        client.SendCtrlMsg((int)CmdType.Keep, null);
        var keep = MessagesUntil(client, "Keep").Single();
        Assert.Equal(("Keep", "", 0u), (keep.cmd, keep.strMsg, keep.serialNum));
        Assert.Equal(SocketStatus.Connected, client.status);
        Assert.Empty(TakeEvents(client));
        client.CloseSocket();
    }

    [Fact]
    public void ABodyTooLargeForAFrameIsRefusedAndTheConnectionGoesOn()
    {
        var client = Connected();
        client.Send(1, "huge", new byte[FrameWriter.MaxCommandBody + 1]);
        Assert.Contains(_log.Texts(LogType.Error), t => t.StartsWith("Send msg exception ,cmd = huge,msg=", StringComparison.Ordinal));
        Assert.Throws<ArgumentException>(() => client.SendCtrlMsg((int)CmdType.Keep, new byte[ushort.MaxValue + 1]));
        client.Send(2, DemoCommands.Echo, [2]);
        Assert.Equal([2u], MessagesUntil(client, DemoCommands.Echo).Select(m => m.serialNum));
        client.CloseSocket();
    }

    [Fact]
    public void ARefusedConnectGivesConnectingThenConnectErrorOnly()
    {
        int port = FreePort();
        var client = new SocketClient();
        client.Connect("127.0.0.1", port);
        WaitUntil(() => client.status == SocketStatus.ConnectError);
        Settle();
        var events = TakeEvents(client);
        Assert.Equal(2, events.Count);
        Assert.Equal((SocketStatus.Connecting, ""), events[0]);
        Assert.Equal(SocketStatus.ConnectError, events[1].status);
        Assert.StartsWith("127.0.0.1 ConnectCallback SocketException ErrorCode:", events[1].message);
        Assert.Contains("SocketErrorCode:ConnectionRefused", events[1].message);
        Assert.Equal(DisconnectedType.ON_ERROR, client.disconnectedType);
        Assert.False(client.Connected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheServerEndingTheConnectionGivesNoEventAndStopsSends(bool reset)
    {
        var client = Connected();
        client.Send(1, DemoCommands.Echo, [1]);
        MessagesUntil(client, DemoCommands.Echo);
        await _server.WaitForSessionsAsync(1, Patience);
        foreach (var session in _server.Sessions.Cast<TcpSession>())
        {
            if (reset)
                session.Reset();
            else
                await session.CloseAsync();
        }
        WaitUntil(() => !client.Connected);
        Settle();
        Assert.Empty(TakeEvents(client));
        Assert.Equal(SocketStatus.Connected, client.status); // the last state reported stays

        client.Send(2, "after_close", [1]);
        Assert.Contains(_log.Texts(LogType.Warning), t => t.Contains("服务器已断开连接,发送消息失败!after_close"));
    }

    [Fact]
    public void NothingArrivesAfterCloseSocket()
    {
        var client = Connected();
        client.Send(1, DemoCommands.Flood, [.. BitConverter.GetBytes(20_000), .. BitConverter.GetBytes(32)]);
        WaitUntil(() => client.receiveQueue.Count > 0);
        client.CloseSocket();
        TakeMessages(client);
        Settle();
        Assert.Empty(TakeMessages(client));
        Assert.Empty(TakeEvents(client));
        Assert.Equal(SocketStatus.Disconnected, client.status);
        Assert.False(client.Connected);

        // the client connects again and keeps its command names
        client.Connect("127.0.0.1", _server.TcpPort);
        WaitUntil(() => client.Connected);
        client.Send(2, DemoCommands.Login, Encoding.UTF8.GetBytes("again"));
        Assert.Contains("notice#0:again joined", MessagesUntil(client, DemoCommands.Notice).Select(Show));
        client.CloseSocket();
    }

    [Fact]
    public async Task SendsDoNotWaitForAServerThatStopsReading()
    {
        var client = Connected();
        _server.Switches.StopReading = true;
        var body = new byte[60_000];
        // far more than the socket buffers hold: a blocking write would never return
        var sending = Task.Run(() =>
        {
            for (int i = 0; i < 2000; i++)
                client.Send((uint)i, DemoCommands.Echo, body);
        });
        await sending.WaitAsync(Patience); // a time-out here means sending blocked
        Assert.True(client.Connected);
        Assert.Empty(TakeEvents(client));

        _server.Switches.StopReading = false;
        var echoes = new List<Message>();
        WaitUntil(() =>
        {
            echoes.AddRange(TakeMessages(client));
            return echoes.Count == 2000;
        }, timeout: TimeSpan.FromSeconds(60));
        Assert.Equal(Enumerable.Range(0, 2000).Select(i => (uint)i), echoes.Select(m => m.serialNum));
        client.CloseSocket();
    }

    [Fact]
    public async Task ABadCompressedBodyIsLoggedAndTheStreamGoesOn()
    {
        var client = Connected();
        client.Send(1, DemoCommands.Echo, [1]);
        MessagesUntil(client, DemoCommands.Echo);
        var session = _server.Sessions.Single();
        await session.SendRawAsync([(byte)CmdType.Cmd64, 12, 0, 9, 0, 0, 0, .. BitConverter.GetBytes(Crc.Crc32("echo")), 1, 2, 3, 4]);
        await session.SendCommandAsync(DemoCommands.Echo, 10, [7]);
        var got = MessagesUntil(client, DemoCommands.Echo);
        Assert.Equal([10u], got.Select(m => m.serialNum));
        WaitUntil(() => _log.Any("unzip msg failed. cmd=echo snum=9 e=")); // logged once the read is decoded
        Assert.True(client.Connected);
        client.CloseSocket();
    }

    [Fact]
    public void NewConnectChoosesTheAddressFamilyFromTheName()
    {
        NetAddress.Resolve = name => name switch
        {
            "only6.test" => [IPAddress.Parse("2001:db8::1")],
            "both.test" => [IPAddress.Parse("::1"), IPAddress.Parse("127.0.0.1")],
            _ => throw new SocketException((int)SocketError.HostNotFound),
        };

        var only6 = new SocketClient();
        only6.NewConnect("only6.test", _server.TcpPort, false);
        Assert.Contains(_log.Texts(LogType.Error), t => t.Contains("DomainToIpList Count = 0 or not hasIPv4:only6.test"));

        var missing = new SocketClient();
        missing.NewConnect("missing.test", _server.TcpPort, false);
        Assert.Contains(_log.Texts(LogType.Error), t => t.Contains("DomainToIpList error:"));

        var both = new SocketClient();
        both.NewConnect("both.test", _server.TcpPort, false);
        Assert.Equal("127.0.0.1", both.ServerIp);
        WaitUntil(() => both.Connected);
        Assert.Equal([(SocketStatus.Connected, "")], TakeEvents(both));

        if (_server.HasIPv6)
        {
            var over6 = new SocketClient();
            over6.NewConnect("both.test", _server.TcpPort, true);
            Assert.True(_log.Any("使用ipv6连接:both.test:" + _server.TcpPort));
            WaitUntil(() => over6.Connected);
            over6.Send(3, DemoCommands.Echo, [6]);
            Assert.Equal([3u], MessagesUntil(over6, DemoCommands.Echo).Select(m => m.serialNum));
            over6.CloseSocket();
        }

        var dotted = new SocketClient();
        dotted.NewConnect("127.0.0.1", _server.TcpPort, true);
        WaitUntil(() => dotted.Connected);

        Settle();
        Assert.Empty(TakeEvents(only6));
        Assert.Empty(TakeEvents(missing));
        Assert.False(only6.Connected || missing.Connected);
        both.CloseSocket();
        dotted.CloseSocket();
    }
}
