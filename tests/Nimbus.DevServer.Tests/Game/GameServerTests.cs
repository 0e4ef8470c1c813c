using System.Text;
using Nimbus.DevServer.Game;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;
using Nimbus.Framework.Net;

namespace Nimbus.DevServer.Tests.Game;

public class GameServerTests : IAsyncLifetime
{
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<RawGameClient> Connect(bool webSocket)
        => webSocket ? RawGameClient.ConnectWebSocketAsync(_server.WebSocketUrl) : RawGameClient.ConnectTcpAsync(_server.TcpAddress);

    private static string Text(Message m) => Encoding.UTF8.GetString(m.bytes ?? []);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task LoginIsAnsweredThenANoticeIsPushed(bool webSocket)
    {
        await using var client = await Connect(webSocket);
        await client.SendAsync(DemoCommands.Login, 41, Encoding.UTF8.GetBytes("ann"));
        var answer = await client.NextCommandAsync();
        Assert.Equal(("login", 41u, "welcome ann"), (answer.cmd, answer.serialNum, Text(answer)));
        var notice = await client.NextCommandAsync();
        Assert.Equal(("notice", 0u, "ann joined"), (notice.cmd, notice.serialNum, Text(notice)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EchoBigAndUnknownCommands(bool webSocket)
    {
        await using var client = await Connect(webSocket);
        await client.SendAsync(DemoCommands.Echo, 1, [1, 2, 3]);
        await client.SendAsync(DemoCommands.Big, 2, BitConverter.GetBytes(300_000));
        await client.SendAsync("dance", 3, []);

        var echo = await client.NextCommandAsync();
        Assert.Equal(("echo", 1u, "010203"), (echo.cmd, echo.serialNum, Convert.ToHexString(echo.bytes!)));
        var big = await client.NextCommandAsync();
        Assert.Equal(("big", 2u), (big.cmd, big.serialNum));
        Assert.Equal(DemoCommands.BigBody(300_000), big.bytes);
        var error = await client.NextCommandAsync();
        Assert.Equal(("error", 3u, "unknown command crc_not_found " + Crc.Crc32("dance")), (error.cmd, error.serialNum, Text(error)));
    }

    [Fact]
    public async Task ChatReachesEveryClientOnBothTransports()
    {
        await using var tcp = await Connect(false);
        await using var ws = await Connect(true);
        await tcp.SendAsync(DemoCommands.Login, 1, Encoding.UTF8.GetBytes("tom"));
        await tcp.NextCommandAsync();
        await tcp.NextCommandAsync();
        await _server.WaitForSessionsAsync(2, TimeSpan.FromSeconds(10));

        await tcp.SendAsync(DemoCommands.Chat, 2, Encoding.UTF8.GetBytes("hi"));
        foreach (var client in new[] { tcp, ws })
        {
            var line = await client.NextCommandAsync();
            Assert.Equal(("chat", 0u, "tom: hi"), (line.cmd, line.serialNum, Text(line)));
        }
    }

    [Fact]
    public async Task HeartbeatsAndAnswersToKeep()
    {
        await using var client = await Connect(false);
        await client.SendControlAsync(CmdType.Keep, []);
        Assert.Equal("Keep", (await client.NextAsync()).cmd);

        _server.Switches.KeepInterval = TimeSpan.FromMilliseconds(30);
        for (int i = 0; i < 3; i++)
            Assert.Equal("Keep", (await client.NextAsync()).cmd);
    }

    [Fact]
    public async Task GatewaysAnswerPingsAfterTheirDelay()
    {
        var slow = await _server.OpenGatewayAsync(TimeSpan.FromMilliseconds(300));
        Assert.Equal([_server.TcpAddress, slow], _server.Gateways);
        foreach (var (address, least) in new[] { (_server.TcpAddress, 0), (slow, 300) })
        {
            await using var client = await RawGameClient.ConnectTcpAsync(address);
            var started = System.Diagnostics.Stopwatch.StartNew();
            await client.SendControlAsync(CmdType.Ping, [1, 2, 3, 4]);
            var pong = await client.NextAsync();
            Assert.Equal(("Ping", "01020304"), (pong.cmd, Convert.ToHexString(pong.bytes!)));
            Assert.True(started.ElapsedMilliseconds >= least - 20, $"{address} answered after {started.ElapsedMilliseconds} ms");
        }
    }

    [Fact]
    public async Task TheMainGatewayServesTheIPv6LoopbackToo()
    {
        if (!System.Net.Sockets.Socket.OSSupportsIPv6)
            return;
        Assert.True(_server.HasIPv6);
        await using var client = await RawGameClient.ConnectTcpAsync("[::1]:" + _server.TcpPort);
        await client.SendAsync(DemoCommands.Echo, 8, [8]);
        Assert.Equal(8u, (await client.NextCommandAsync()).serialNum);
    }

    [Fact]
    public async Task FloodPushesNumberedFrames()
    {
        await using var client = await Connect(true);
        await client.SendAsync(DemoCommands.Flood, 1, [.. BitConverter.GetBytes(500), .. BitConverter.GetBytes(64)]);
        for (uint i = 1; i <= 500; i++)
        {
            var m = await client.NextCommandAsync();
            Assert.Equal(("flood", i, 64), (m.cmd, m.serialNum, m.bytes!.Length));
        }
    }
}
