using Nimbus.DevServer.Game;
using Nimbus.Engine;
using Nimbus.Framework.Net;
using Object = Nimbus.Engine.Object;
using static Nimbus.Framework.Tests.Net.ClientProbe;

namespace Nimbus.Framework.Tests.Net;

[Collection("Engine")]
public class PingManagerTests : IAsyncLifetime
{
    private GameServer _server = null!;
    private HeadlessHost _host = null!;
    private GameObject? _main;

    public async Task InitializeAsync()
    {
        _server = await GameServer.StartAsync();
        _host = new HeadlessHost();
        _host.Step(1); // the probe's clock starts above zero
    }

    public async Task DisposeAsync()
    {
        if (_main != null)
            Object.DestroyImmediate(_main);
        _host.Dispose();
        await _server.DisposeAsync();
    }

    private PingManager Probe(params string[] gates)
    {
        _main = new GameObject("Main");
        var probe = _main.AddComponent<PingManager>();
        probe.SetGates(gates.ToList());
        probe.StartConnect();
        return probe;
    }

    [Fact]
    public void OnlyWellFormedGatewaysAreProbed()
    {
        var probe = Probe($" {_server.TcpAddress} ", "B", "C:x", "", "D:1:2");
        Assert.Equal([_server.TcpAddress], probe.Sockets.Select(s => s.rawIP));
        foreach (var s in probe.Sockets) s.Destroy();
    }

    [Fact]
    public async Task RanksGatewaysByTheirEchoDelay()
    {
        var slow = await _server.OpenGatewayAsync(TimeSpan.FromMilliseconds(300));
        var medium = await _server.OpenGatewayAsync(TimeSpan.FromMilliseconds(120));
        var dead = "127.0.0.1:" + FreePort();
        var probe = Probe(slow, dead, medium, _server.TcpAddress);

        var live = probe.Sockets.Where(s => s.rawIP != dead).ToList();
        Assert.True(_host.RunUntil(() => live.All(s => s.delay >= 0), TimeSpan.FromSeconds(30), 0.01));
        Assert.Equal(_server.TcpAddress, probe.GetFastIP());
        var delays = live.ToDictionary(s => s.rawIP, s => s.delay);
        Assert.True(delays[_server.TcpAddress] < delays[medium] && delays[medium] < delays[slow], string.Join(", ", delays));
        Assert.All(live, s => Assert.False(s.Connected)); // closed once measured

        var list = probe.GetPingList().Split(',');
        Assert.Equal(4, list.Length);
        Assert.Equal(dead + "_0_-1|-1|-1|-1|-1", list[1]);
        Assert.Matches(@"^127\.0\.0\.1:\d+_5_[0-9.E-]+(\|[0-9.E-]+){4}$", list[0]);

        // asking stops the probe; a second question gets the same frozen answer
        Assert.Equal(_server.TcpAddress, Util.GetFastIP());
        Assert.False(probe.enabled);
        Assert.Equal(_server.TcpAddress, Util.GetFastIP());
        Assert.Equal(string.Join(",", list), Util.GetPingResults());
    }

    [Fact]
    public void TheDelayIsTheMeanOfFiveEchoes()
    {
        var probe = Probe(_server.TcpAddress);
        var socket = probe.Sockets.Single();
        WaitUntil(() => socket.pingCount == 1, () => _host.Step(0)); // connected, first ping sent
        foreach (var echo in new[] { 0.05, 0.06, 0.05, 0.07, 0.07 })
        {
            WaitUntil(() => socket.receiveQueue.Count == 1); // the echo is back; the clock has not moved
            _host.Step(echo); // counts the echo and sends the next ping
        }
        Assert.Equal([0.05f, 0.06f, 0.05f, 0.07f, 0.07f], socket.delayList.Select(d => MathF.Round(d, 4)));
        Assert.Equal(0.06f, socket.delay, 0.0005f);
        Assert.False(socket.Connected);
        Assert.Equal(5, socket.pingCount);
    }

    [Fact]
    public void EchoesAfterThirtySecondsAreNotCounted()
    {
        var probe = Probe(_server.TcpAddress);
        var socket = probe.Sockets.Single();
        WaitUntil(() => socket.pingCount == 1, () => _host.Step(0));
        WaitUntil(() => socket.receiveQueue.Count == 1);
        _host.Step(31);
        _host.RunFrames(3);
        Assert.Empty(socket.delayList);
        Assert.Equal(-1, socket.delay);
        Assert.Equal("", probe.GetFastIP());
        socket.Destroy();
    }

    [Fact]
    public void WithoutAProbeTheAnswersAreEmpty()
    {
        Assert.Equal("", Util.GetFastIP());
        Assert.Equal("", Util.GetPingResults());
    }
}
