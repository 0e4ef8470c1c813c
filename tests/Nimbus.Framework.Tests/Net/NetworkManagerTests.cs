using Nimbus.DevServer.Game;
using Nimbus.Engine;
using Nimbus.Formats.Codecs;
using Nimbus.Framework.Net;
using Nimbus.Lua;
using Nimbus.Lua.Binding;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Framework.Tests.Net;

[Collection("Engine")]
public class NetworkManagerTests : IAsyncLifetime
{
    private GameServer _server = null!;
    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private GameObject _main = null!;
    private NetworkManager _manager = null!;
    private LogCapture _log = null!;

    // The scripts' receivers: every call is appended to "got" as one line.
    private const string Receivers = """
        got = {}
        net = { name = "net" }
        local function show(v)
          if type(v) == "table" then return v.name end
          return tostring(v)
        end
        function onMsg(self, cmd, bytes, text, serial)
          got[#got + 1] = table.concat({ "msg", show(self), cmd, show(bytes), show(text), show(serial) }, " ")
          if failNext then failNext = false; error("script failure") end
        end
        function onEvent(self, status, message)
          got[#got + 1] = table.concat({ "event", show(self), tostring(status), message }, " ")
        end
        """;

    public async Task InitializeAsync()
    {
        _server = await GameServer.StartAsync();
        _host = new HeadlessHost();
        BuildSettings.Current = Boot.ConfigFixture.RepositorySettings;
        _log = new LogCapture();
        _lua = new LuaState();
        ScriptClassRegistry.Default.Bind(_lua);
        _lua.DoString(Receivers);
        _main = new GameObject("Main");
        _manager = _main.AddComponent<NetworkManager>();
    }

    public async Task DisposeAsync()
    {
        Object.DestroyImmediate(_main);
        _lua.Dispose();
        _log.Dispose();
        _host.Dispose();
        await _server.DisposeAsync();
    }

    private void SetCallBacks() => _manager.SetCallBack(_lua.GetFunction("onMsg"), _lua.GetFunction("onEvent"), _lua.Get<LuaTable>("net"));

    private List<string> Got()
    {
        var got = _lua.Get<LuaTable>("got")!;
        var lines = Enumerable.Range(1, got.Length).Select(i => got.Get<string>(i)!).ToList();
        _lua.DoString("got = {}");
        return lines;
    }

    [Fact]
    public void BeforeAClientIsChosenThePumpDoesNothing()
    {
        SetCallBacks();
        _host.Step();
        _manager.Update();
        Assert.Empty(Got());
        Assert.Same(_manager, NetworkManager.instance);
    }

    [Fact]
    public void MessagesReachTheScriptsBeforeEventsEachFrame()
    {
        SetCallBacks();
        _manager.SetWebSocket(false);
        Assert.Same(_manager.socket!.receiveQueue, _manager.receiveQueue);
        _manager.receiveQueue!.Enqueue(new Message("login", "ab"u8.ToArray(), null, 7));
        _manager.receiveQueue.Enqueue(new Message("Keep", [], "", 0));
        _manager.eventQueue!.Enqueue(new MyNetEvent(SocketStatus.Connected, ""));
        _host.Step();
        // control messages have an empty body; the fourth argument is nil for every game frame
        Assert.Equal(["msg net login ab nil 7", "msg net Keep  nil 0", "event net 2 "], Got());
    }

    [Fact]
    public void WithoutAReceiverMessagesAreDroppedWithAnErrorEach()
    {
        _manager.SetWebSocket(true);
        _manager.receiveQueue!.Enqueue(new Message("a", [], null, 1));
        _manager.receiveQueue.Enqueue(new Message("b", [], null, 2));
        _manager.eventQueue!.Enqueue(new MyNetEvent(SocketStatus.Connected, ""));
        _manager.Update();
        Assert.Equal(2, _log.Lines.Count(l => l.text.Contains("lua network丢失!")));
        Assert.Empty(_manager.receiveQueue);
        Assert.Empty(_manager.eventQueue);
    }

    [Fact]
    public void AScriptFailureLeavesTheRestForTheNextFrame()
    {
        SetCallBacks();
        _manager.SetWebSocket(false);
        _lua.DoString("failNext = true");
        foreach (uint i in new uint[] { 1, 2, 3 })
            _manager.receiveQueue!.Enqueue(new Message("m", [], null, i));
        _manager.eventQueue!.Enqueue(new MyNetEvent(SocketStatus.Connected, ""));
        Assert.Throws<LuaException>(() => _manager.Update());
        Assert.Equal(["msg net m  nil 1"], Got());
        _manager.Update();
        Assert.Equal(["msg net m  nil 2", "msg net m  nil 3", "event net 2 "], Got());
    }

    [Fact]
    public void WhatAFailureLeftOfAnEarlierClientIsNotDeliveredForTheNextOne()
    {
        SetCallBacks();
        _manager.SetWebSocket(false);
        _lua.DoString("failNext = true");
        _manager.receiveQueue!.Enqueue(new Message("old", [], null, 1));
        _manager.receiveQueue.Enqueue(new Message("old", [], null, 2));
        Assert.Throws<LuaException>(() => _manager.Update());
        _manager.SetWebSocket(true);
        _manager.receiveQueue!.Enqueue(new Message("new", [], null, 3));
        _manager.Update();
        Assert.Equal(["msg net old  nil 1", "msg net new  nil 3"], Got());
    }

    [Fact]
    public void TheSocketThreadQueuesWhileAScriptHandlerRuns()
    {
        // The handler of the first echo asks for a second one and waits until the socket thread has queued it:
        // a pump that held the queue's lock around the handler would keep the socket thread out until it gave up.
        bool queuedMeanwhile = false;
        _lua.Register("waitForTheSocket", (_, _) =>
        {
            var queue = _manager.receiveQueue!;
            queuedMeanwhile = SpinWait.SpinUntil(() => { lock (queue) return queue.Count > 0; }, TimeSpan.FromSeconds(30));
            return 0;
        });
        _lua.Set("port", _server.TcpPort);
        _lua.DoString("""
            local record = onMsg
            function onMsg(self, cmd, ...)
              record(self, cmd, ...)
              if cmd == "Keep" and not askedAgain then
                askedAgain = true
                client:SendCtrlMsg(2, nil)
                waitForTheSocket()
              end
            end
            local m = NetworkManager.instance
            m:SetWebSocket(false)
            client = m.socket
            client:Connect("127.0.0.1", port)
            """);
        SetCallBacks();
        Assert.True(_host.RunUntil(() => Got().Any(l => l.StartsWith("event net 2")), TimeSpan.FromSeconds(60)));
        _lua.DoString("client:SendCtrlMsg(2, nil)");
        var lines = new List<string>();
        Assert.True(_host.RunUntil(() =>
        {
            lines.AddRange(Got());
            return lines.Count >= 2;
        }, TimeSpan.FromSeconds(40)));
        Assert.True(queuedMeanwhile);
        Assert.Equal(["msg net Keep  nil 0", "msg net Keep  nil 0"], lines);
    }

    [Fact]
    public void ReplacedAndDestroyedReceiversAreReleased()
    {
        SetCallBacks();
        var first = _manager.luaOnReceiveMsg!;
        var table = _manager.luaNetwork!;
        _manager.SetCallBack(_lua.GetFunction("onEvent"), _manager.luaOnEvent, table);
        Assert.False(first.IsAlive);
        Assert.True(table.IsAlive);
        var kept = new LuaRef[] { _manager.luaOnReceiveMsg!, _manager.luaOnEvent!, table };
        Object.DestroyImmediate(_manager);
        Assert.All(kept, h => Assert.False(h.IsAlive));
    }

    [Fact]
    public void HttpResultsUseTheMessageReceiver()
    {
        SetCallBacks();
        _manager.SendHttpMessage(new Message("pay", "xy"u8.ToArray(), "", 0));
        _manager.SendHttpGetMessage(new Message("notice", null, "hello", 0));
        Assert.Equal(["msg net pay xy nil nil", "msg net notice nil hello nil"], Got());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScriptsConnectSendAndReceiveThroughTheManager(bool webSocket)
    {
        SetCallBacks();
        _lua.Set("useWs", webSocket);
        _lua.Set("address", webSocket ? _server.WebSocketUrl : "127.0.0.1");
        _lua.Set("port", _server.TcpPort);
        _lua.DoString("""
            local m = NetworkManager.instance
            m:SetWebSocket(useWs)
            client = useWs and m.webSocket or m.socket
            client:AddPushCmdToCrcChache("notice")
            client:Connect(address, port)
            """);
        Assert.True(_host.RunUntil(() => Got().Any(l => l.StartsWith("event net 2")), TimeSpan.FromSeconds(60)));
        _lua.DoString("""
            local w = NetworkManager.instance:CreateLittleEndianWriter(0)
            w:WriteStringWithoutLength("zoe")
            client:Send(9, "login", w:GetBuffer())
            client:SendCtrlMsg(2, nil)
            """);
        var lines = new List<string>();
        Assert.True(_host.RunUntil(() =>
        {
            lines.AddRange(Got());
            return lines.Count >= 3;
        }, TimeSpan.FromSeconds(60)));
        Assert.Equal(["msg net login welcome zoe nil 9", "msg net notice zoe joined nil 0", "msg net Keep  nil 0"], lines);
        _manager.Destroy();
        _host.Step();
        Assert.Null(_manager.receiveQueue);
    }

    [Fact]
    public void ReadersWritersAndAddressHelpers()
    {
        var big = _manager.CreateBigEndianWriter(4);
        big.WriteInt32(1);
        Assert.ThrowsAny<Exception>(() => big.WriteByte(1));
        var little = _manager.CreateLittleEndianWriter(4);
        little.WriteInt64(1);
        little.WriteInt64(2);
        Assert.Equal(16, little.GetBuffer().Length);
        Assert.Equal(2, _manager.CreateBigEndianReader([0, 2]).ReadInt16());
        Assert.Equal(2, _manager.CreateLittleEndianReader([2, 0]).ReadInt16());

        Assert.True(_manager.IpListAllAreIPv4([]));
        Assert.False(_manager.IpListAllAreIPv4(["::1"]));
        Assert.Equal(["10.0.0.1"], _manager.DomainToIpList("10.0.0.1"));
        Assert.Equal("127.0.0.1", Util.DomainToIP("127.0.0.1"));
        Assert.StartsWith("error:", Util.DomainToIP("no-such-host.invalid"));
    }

    [Theory]
    [InlineData("local w = LittleEndianWriter(); w:WriteInt32(258); w:WriteString('é'); local r = LittleEndianReader(w:GetBuffer()); return r:ReadInt32() .. r:ReadString() .. r:GetAvailebleLength()", "258é0")]
    [InlineData("local w = NetworkManager.instance:CreateBigEndianWriter(6); w:WriteInt16(-2); w:WriteFloat(1.5); local r = BigEndianReader(w:GetBuffer()); return r:ReadInt16() .. ' ' .. r:ReadSingle()", "-2 1.5")]
    [InlineData("return Util.DomainToIP('127.0.0.1') .. Util.GetFastIP() .. Util.GetPingResults()", "127.0.0.1")]
    [InlineData("local s = SocketClient(); s:AddPushCmdToCrcChache('x'); return tostring(s.Connected) .. s.status .. s.ServerIp", "false0")]
    [InlineData("local s = WebSocketClient(); s.enableErrorLog = true; s:Update(); return tostring(s.enableErrorLog) .. s.disconnectedType", "true1")]
    [InlineData("return tostring(NetworkManager.instance:DomainIsIPv4('10.0.0.1'))", "true")]
    [InlineData("return type(HttpClient.GetInstance) .. type(HttpClient.SendPost)", "functionfunction")]
    public void ScriptsReachTheNetworkingClasses(string code, string expected)
        => Assert.Equal(expected, _lua.DoString(code)[0]?.ToString());

    [Theory]
    [InlineData("1.2.3.4", true)]
    [InlineData("001.002.003.255", true)]
    [InlineData(" 1. +2.3 .4", true)]
    [InlineData("1.2.3.256", false)]
    [InlineData("1.2.3", false)]
    [InlineData("1.2.3.-1", false)]
    [InlineData("1.2.3.a", false)]
    [InlineData("1.2.3.4.5", false)]
    public void DottedIPv4Texts(string text, bool expected) => Assert.Equal(expected, _manager.DomainIsIPv4(text));
}
