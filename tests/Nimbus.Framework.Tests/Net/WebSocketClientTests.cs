using System.Net.WebSockets;
using System.Text;
using Nimbus.DevServer.Game;
using Nimbus.Engine;
using Nimbus.Formats.Framing;
using Nimbus.Framework.Net;
using static Nimbus.Framework.Tests.Net.ClientProbe;

namespace Nimbus.Framework.Tests.Net;

public class WebSocketClientTests : LiveServerTests
{
    private WebSocketClient Connected()
    {
        var client = new WebSocketClient();
        client.AddPushCmdToCrcChache(DemoCommands.Notice);
        client.Connect(_server.WebSocketUrl, 12345);
        WaitUntil(() => client.status == SocketStatus.Connected, client.Update);
        Assert.Equal([(SocketStatus.Connected, "")], TakeEvents(client));
        return client;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ExchangesCommandsWhateverTheMessageBoundaries(bool splitFrames)
    {
        _server.Switches.SplitWebSocketFrames = splitFrames;
        var client = Connected();
        client.Send(3, DemoCommands.Login, Encoding.UTF8.GetBytes("lee"));
        client.SendCtrlMsg((int)CmdType.Keep, null);
        client.Send(4, DemoCommands.Big, BitConverter.GetBytes(90_000));
        var got = MessagesUntil(client, DemoCommands.Big, client.Update);
        Assert.Equal(["login#3:welcome lee", "notice#0:lee joined", "Keep#0:", "big#4:" + Encoding.UTF8.GetString(DemoCommands.BigBody(90_000))],
            got.Select(Show));
        Assert.Empty(TakeEvents(client));
        client.CloseSocket();
    }

    [Fact]
    public void ManyFramesInOneMessageAllArrive()
    {
        var client = Connected();
        client.Send(1, DemoCommands.Flood, [.. BitConverter.GetBytes(3000), .. BitConverter.GetBytes(40)]);
        var got = new List<Message>();
        WaitUntil(() =>
        {
            got.AddRange(TakeMessages(client));
            return got.Count >= 3000;
        }, client.Update);
        Assert.Equal(Enumerable.Range(1, 3000).Select(i => (uint)i), got.Select(m => m.serialNum));
        client.CloseSocket();
    }

    [Theory]
    [InlineData(1000, "Normal")]
    [InlineData(1001, "Away")]
    [InlineData(1002, "ProtocolError")]
    [InlineData(1003, "UnsupportedData")]
    [InlineData(1007, "InvalidData")]
    [InlineData(1008, "PolicyViolation")]
    [InlineData(1009, "TooBig")]
    [InlineData(1010, "MandatoryExtension")]
    [InlineData(1011, "ServerError")]
    [InlineData(4321, "4321")]
    [InlineData(-1, "Abnormal")] // the connection dropped without a close frame
    public async Task APeerCloseGivesOneDisconnectedEventWithTheCodesName(int code, string name)
    {
        var client = Connected();
        await _server.WaitForSessionsAsync(1, Patience);
        var session = (WebSocketSession)_server.Sessions.Single();
        if (code < 0)
            session.Reset();
        else
            await session.CloseAsync((WebSocketCloseStatus)code);
        WaitUntil(() => client.status == SocketStatus.Disconnected, client.Update);
        Settle(client.Update);
        Assert.Equal([(SocketStatus.Disconnected, "ws closed." + name)], TakeEvents(client));
        Assert.Equal(DisconnectedType.ON_ERROR, client.disconnectedType);
        Assert.Contains(_log.Texts(LogType.Warning), t => t.Contains("ws closed." + name));
        Assert.False(client.Connected);
    }

    [Theory]
    [InlineData(false, LogType.Log)]
    [InlineData(true, LogType.Error)]
    public async Task ADroppedConnectionLogsTheErrorAtTheChosenLevel(bool enableErrorLog, LogType level)
    {
        var client = Connected();
        client.enableErrorLog = enableErrorLog;
        await _server.WaitForSessionsAsync(1, Patience);
        ((WebSocketSession)_server.Sessions.Single()).Reset();
        WaitUntil(() => client.status == SocketStatus.Disconnected, client.Update);
        Assert.Contains(_log.Lines, l => l.type == level && l.text.StartsWith("-An error occured: "));
    }

    [Fact]
    public void ConnectWhileOpenSwapsConnectionsWithoutAnEventForTheOldOne()
    {
        var client = Connected();
        client.Connect(_server.WebSocketUrl, 0);
        Assert.Equal(SocketStatus.Disconnected, client.status);
        WaitUntil(() => client.status == SocketStatus.Connected, client.Update);
        Settle(client.Update);
        Assert.Equal([(SocketStatus.Connected, "")], TakeEvents(client));
        Assert.True(client.Connected);
        client.Send(7, DemoCommands.Echo, [1]);
        Assert.Equal([7u], MessagesUntil(client, DemoCommands.Echo, client.Update).Select(m => m.serialNum));
        client.CloseSocket();
    }

    [Fact]
    public void SendingBeforeOpenIsDroppedWithAWarning()
    {
        var client = new WebSocketClient();
        client.Send(1, "too_early", [1]);
        Assert.Contains(_log.Texts(LogType.Warning), t => t.Contains("服务器已断开连接,发送消息失败!too_early"));
        client.SendCtrlMsg((int)CmdType.Keep, null);
        Assert.True(_log.Any("websocket断开了，消息发送失败！"));
    }

    [Fact]
    public void ARefusedConnectGivesConnectErrorOnly()
    {
        var client = new WebSocketClient();
        var url = "ws://127.0.0.1:" + FreePort() + "/ws";
        client.Connect(url, 0);
        WaitUntil(() => client.status == SocketStatus.ConnectError, client.Update);
        Settle(client.Update);
        var events = TakeEvents(client);
        Assert.Single(events);
        Assert.StartsWith(url + "webSocket Connect Exception msg:", events[0].message);

        client.Connect("not a url", 0);
        Assert.StartsWith("not a urlwebSocket Connect Exception msg:", TakeEvents(client).Single().message);
    }

    [Fact]
    public void SendsDoNotWaitForAServerThatStopsReading()
    {
        var client = Connected();
        _server.Switches.StopReading = true;
        var body = new byte[60_000];
        for (int i = 0; i < 1000; i++)
            client.Send((uint)i, DemoCommands.Echo, body); // returns at once: the sends queue
        Assert.True(client.Connected);
        _server.Switches.StopReading = false;
        var echoes = new List<Message>();
        WaitUntil(() =>
        {
            echoes.AddRange(TakeMessages(client));
            return echoes.Count == 1000;
        }, client.Update, TimeSpan.FromSeconds(60));
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => (uint)i), echoes.Select(m => m.serialNum));
        Assert.Empty(TakeEvents(client));
        client.CloseSocket();
    }
}
