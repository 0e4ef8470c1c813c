using Nimbus.Engine;
using Nimbus.Framework.Script;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.Script;

[Collection("Engine")]
public sealed class ScriptHostTests : IDisposable
{
    private readonly ScriptHostFixture f = new();

    public void Dispose() => f.Dispose();

    private const string Main = """
        calls = {}
        local function record(...)
          local t = { ... }
          for i = 1, select('#', ...) do t[i] = tostring(t[i]) end
          calls[#calls + 1] = table.concat(t, ' ')
        end
        function initialize()
          record('initialize')
          UpdateBeat:Add(function() frames = (frames or 0) + 1 end)
        end
        SharpCall = { getMsg = function(id) return 'msg' .. id end, record = record }
        function OnApplicationPause(p) record('pause', tostring(p)) end
        function OnApplicationFocus(p) record('focus', tostring(p)) end
        function OnApplicationQuit() record('quit') end
        function fails() error('script failed here') end
        """;

    private ScriptHost StartedHost()
    {
        f.WriteScript("main.lua", Main);
        var host = f.AddHost<ScriptHost>();
        host.StartState();
        host.StartLooper();
        host.StartMain();
        return host;
    }

    private static string Calls() => (string)ScriptHost.GetMainState()!.DoString("return table.concat(calls, ';')")[0]!;

    [Fact]
    public void StartsMainCallsInitializeAndRunsTheBeats()
    {
        StartedHost();
        f.Config.Host.RunFrames(3);
        var s = ScriptHost.GetMainState()!;
        Assert.Equal("initialize", Calls());
        Assert.Equal(3.0, s.DoString("return frames")[0]);
        var libs = s.DoString("return type(require('cjson')), type(require('cjson.safe')), type(lpeg), type(struct), type(pb), type(GameObject)");
        Assert.Equal(["table", "table", "table", "table", "table", "table"], libs.Cast<string>());
        Assert.Contains(f.Log.Lines, l => l.text.Contains("script bridge: LuaJIT"));
    }

    [Fact]
    public void ScriptsReachTheDataFolderAndThePackageButNothingElseAndInjectionIsOff()
    {
        StartedHost();
        var s = ScriptHost.GetMainState()!;
        var r = s.DoString("""
            System.IO.File.WriteAllText('notes/seen.txt', 'seen')
            local outside = pcall(System.IO.File.ReadAllText, '/etc/hostname')
            local injected = pcall(Injection.Replace, GameObject, 'SetActive', function() end)
            return System.IO.File.ReadAllText('notes/seen.txt'), System.IO.File.Exists(GamePath.DataPath .. 'lua/main.lua'), outside, injected
            """);
        Assert.Equal(new object?[] { "seen", true, false, false }, r);
        Assert.True(File.Exists(Path.Combine(GamePath.DataPath, "notes", "seen.txt")));
    }

    [Fact]
    public void StartsFromTheScriptBundleInBundleMode()
    {
        var writer = new Nimbus.Engine.Assets.BundleWriter("game_lua");
        writer.Add("main.lua.bytes", Nimbus.Engine.Assets.AssetKind.Text,
            "local hero = require('logic/battle/hero') function initialize() started = hero.name end"u8.ToArray());
        writer.Add("hero.lua.bytes", Nimbus.Engine.Assets.AssetKind.Text, "return { name = 'bundled' }"u8.ToArray());
        var bundle = Nimbus.Engine.Assets.AssetBundle.LoadFromMemory(writer.ToArray())!;
        try
        {
            f.WriteScript("main.lua", "function initialize() started = 'loose' end");
            var host = f.AddHost<ScriptHost>();
            ScriptFileLoader.Instance.AddSearchBundle("game_lua", bundle);
            ScriptFileLoader.Instance.BundleMode = true;
            host.StartState();
            host.StartLooper();
            host.StartMain();
            Assert.Equal("bundled", ScriptHost.GetMainState()!.Get<string>("started"));
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void NamedCallsBeforeTheStateExistDoNothing()
    {
        f.AddHost<DeferredHost>();
        Assert.Null(ScriptHost.GetMainState());
        LuaHelper.CallLuaMethod("initialize");
        Assert.Null(LuaHelper.InvokeLuaMethod<int, string>("SharpCall.getMsg", 1));
        Assert.Equal(0, LuaHelper.InvokeLuaMethod<int>("anything"));
        Assert.False(LuaHelper.InvokeLuaMethod<bool>("anything"));
    }

    [Fact]
    public void NamedCallsPassArgumentsAndConvertResults()
    {
        StartedHost();
        var go = new GameObject("clicked");
        LuaHelper.CallLuaMethod("SharpCall.record", "text", 7, 4000000000u, 1.5, true, new byte[] { 65, 0, 66 }, go);
        Assert.Equal("msg12", LuaHelper.InvokeLuaMethod<int, string>("SharpCall.getMsg", 12));
        Assert.Equal("initialize;text 7 4000000000 1.5 true A\0B clicked (GameObject)", Calls());
    }

    [Theory]
    [InlineData("12", "msg12")]
    [InlineData("-3", "msg-3")]
    [InlineData("abc", "abc")]
    [InlineData("12abc", "12abc")]
    [InlineData("99999999999", "99999999999")]
    public void MessagesFromScriptsByNumericId(string id, string expected)
    {
        StartedHost();
        ScriptHost.GetMainState()!.DoString("asked = 0 local g = SharpCall.getMsg SharpCall.getMsg = function(id) asked = asked + 1 return g(id) end");
        Assert.Equal(expected, Util.GetMsgFromLua(id));
        Assert.Equal(expected == id ? 0.0 : 1.0, ScriptHost.GetMainState()!.Get<double>("asked"));
    }

    [Fact]
    public void MissingFunctionIsLoggedEachCallAndGivesTheEmptyResult()
    {
        StartedHost();
        Assert.Null(LuaHelper.InvokeLuaMethod<string>("SharpCall.nothing"));
        Assert.Equal(0, LuaHelper.InvokeLuaMethod<int>("nothing"));
        LuaHelper.CallLuaMethod("Nope.deeper.call", 1);
        Assert.Equal(3, f.Log.Texts(LogType.Warning).Count(t => t.Contains("script function not found")));
    }

    [Fact]
    public void ScriptErrorReachesTheCallerAndTheHandleIsReleased()
    {
        StartedHost();
        var e = Assert.Throws<LuaException>(() => LuaHelper.CallLuaMethod("fails"));
        Assert.Contains("script failed here", e.Message);
        Assert.Contains("main.lua", e.Message);
        // the state is intact and the same name works again
        Assert.Throws<LuaException>(() => LuaHelper.CallLuaMethod("fails"));
        Assert.Equal("msg1", LuaHelper.InvokeLuaMethod<int, string>("SharpCall.getMsg", 1));
    }

    [Theory]
    [InlineData(PlatformProfile.Android, true, "pause true;pause false;focus false")]
    [InlineData(PlatformProfile.Android, false, "")]
    [InlineData(PlatformProfile.Desktop, true, "")]
    public void PauseAndFocusReachScriptsOnlyOnDevicesOnceTheyAreReady(PlatformProfile platform, bool luaOk, string expected)
    {
        using var fixture = platform == PlatformProfile.Android ? null : new ScriptHostFixture(platform);
        var host = StartedHostOn(fixture ?? f);
        AppConst.isLuaOK = luaOk;
        host.OnApplicationPause(true);
        host.OnApplicationPause(false);
        host.OnApplicationFocus(false);
        Assert.Equal(("initialize;" + expected).TrimEnd(';'), Calls());
    }

    private static ScriptHost StartedHostOn(ScriptHostFixture fixture)
    {
        fixture.WriteScript("main.lua", Main);
        var host = fixture.AddHost<ScriptHost>();
        host.StartState();
        host.StartLooper();
        host.StartMain();
        return host;
    }

    [Fact]
    public void QuittingTwiceRunsOnApplicationQuitOnce()
    {
        var host = StartedHost();
        var state = ScriptHost.GetMainState()!;
        state.DoString("quits = 0 function OnApplicationQuit() quits = quits + 1; QUIT_SEEN = quits end");
        int closed = 0;
        ScriptHost.closeConnections = () => closed++;
        host.OnApplicationQuit();
        Assert.True(state.IsClosed);
        Assert.Null(ScriptHost.Instance);
        Nimbus.Engine.Object.DestroyImmediate(host);
        Assert.Equal(1, closed);
        Assert.Null(ScriptHost.GetMainState());
    }

    [Fact]
    public void DestroyingTheHostCallsOnApplicationQuitAndRemovesTheLooper()
    {
        var host = StartedHost();
        var state = ScriptHost.GetMainState()!;
        state.Register("noteQuit", (s, l) => { QuitNoted = true; return 0; });
        state.DoString("function OnApplicationQuit() noteQuit() end");
        Nimbus.Engine.Object.DestroyImmediate(host);
        Assert.True(QuitNoted);
        Assert.True(state.IsClosed);
        f.Config.Host.RunFrames(2);
        Assert.Null(f.HostObject.GetComponent<ScriptLooper>());
    }

    private static bool QuitNoted;

    [Fact]
    public void AScriptErrorInOnApplicationQuitStillClosesTheState()
    {
        var host = StartedHost();
        var state = ScriptHost.GetMainState()!;
        state.DoString("function OnApplicationQuit() error('quit broke') end");
        Nimbus.Engine.Object.DestroyImmediate(host);
        Assert.True(state.IsClosed);
        Assert.True(f.Log.Any("quit broke"));
    }

    [Fact]
    public void DataTableEntriesReachMainAddExcel()
    {
        StartedHost();
        ScriptHost.GetMainState()!.DoString("Main = { sizes = {} } function Main.addExcel(b) Main.sizes[#Main.sizes + 1] = #b end");
        using (var receiver = Bases.ZipHelper.OpenScriptReceiver!()!)
        {
            receiver.Receive([1, 2, 3]);
            receiver.Receive([0]);
        }
        Assert.Equal("3,1", ScriptHost.GetMainState()!.DoString("return table.concat(Main.sizes, ',')")[0]);
    }
}
