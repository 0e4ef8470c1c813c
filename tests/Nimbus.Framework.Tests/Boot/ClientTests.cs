using System.Runtime.CompilerServices;
using Nimbus.DevServer.Http;
using Nimbus.Engine;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Boot;
using Nimbus.Framework.Net;
using Nimbus.Framework.Script;
using Nimbus.Framework.Tests.Script;
using Nimbus.Framework.Update;
using Nimbus.Lua;
using HttpClient = Nimbus.Framework.Net.HttpClient;
using Object = Nimbus.Engine.Object;
using Timer = Nimbus.Framework.Script.Timer;

namespace Nimbus.Framework.Tests.Boot;

/// <summary>One client per start: what a client learns stays with it, and the next one starts from nothing.</summary>
[Collection("Engine")]
public sealed class ClientTests
{
    private static readonly Dictionary<string, (Action change, Func<bool> fresh)> Cases = new()
    {
        ["language"] = (() => AppConst.language = "fr", () => AppConst.language == "en"),
        ["server time"] = (() => AppConst.SetSeverTime(1_700_000_000), () => AppConst.serverTime == 0),
        ["cdn hosts"] = (() => AppInfoCS.addCdnHost("http://cdn.test"), () => AppInfoCS.cdnHostList is null),
        ["china flag"] = (() => AppInfoCS.isCNValue = true, () => !AppInfoCS.isCN()),
        ["build settings"] = (() => BuildSettings.Current = BuildSettings.FromJson("""{ "build_version": 7 }"""),
            () => AppInfoCS.buildVersion == ConfigFixture.RepositorySettings.BuildVersion),
        ["load task"] = (() => LoadManager.loadTaskDict["ui"] = new LoadTask("ui"), () => LoadManager.loadTaskDict.Count == 0),
        ["manifest"] = (() => Md5Manager.AddServerRes("a.ab", "1", 1), () => Md5Manager.serverResDict is null),
        ["log switch"] = (() => MyLog.EnableLog = false, () => MyLog.EnableLog),
        ["resource manager"] = (() => new GameObject("Main").AddComponent<ResourceManager>(), () => ResourceManager.instance is null),
        ["ticker"] = (() => { new GameObject("Main").AddComponent<TickManager>(); Timer.AddTick(() => { }, 1); }, () => !TickManager.HasInstance),
        ["http client"] = (() => WithTicks().presetErrorCodeCmdList("pay"), () => WithTicks().errorCodeCmdList.Count == 0),
    };

    public static TheoryData<string> Settings => new(Cases.Keys);

    private static HttpClient WithTicks()
    {
        if (!TickManager.HasInstance) new GameObject("Main").AddComponent<TickManager>();
        return HttpClient.GetInstance();
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_new_start_knows_nothing_the_previous_start_learnt(string setting)
    {
        var (change, fresh) = Cases[setting];
        using (var first = new ConfigFixture())
        {
            change();
            first.Host.Step();
        }
        using var second = new ConfigFixture();
        Assert.True(fresh(), setting);
    }

    [Fact]
    public void A_client_started_in_the_same_engine_run_is_fresh_and_the_old_one_is_no_longer_reached()
    {
        using var config = new ConfigFixture();
        AppConst.language = "fr";
        var first = Client.Current;
        var second = Client.Start();
        Assert.False(first.isCurrent);
        Assert.Same(second, Client.Current);
        Assert.Equal("en", AppConst.language);
    }

    [Fact]
    public void The_application_object_owns_its_client_and_its_tear_down_drops_it()
    {
        using var config = new ConfigFixture();
        var main = new GameObject("Main").AddComponent<Main>();
        var client = Client.Current;
        AppConst.language = "fr";
        Object.DestroyImmediate(main.gameObject);
        Assert.False(client.isCurrent);
        Assert.Equal("en", AppConst.language);
    }

    [Fact]
    public void Nothing_holds_a_client_once_its_host_is_gone()
    {
        var client = StartAndDispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(client.TryGetTarget(out _));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Client> StartAndDispose()
    {
        using var config = new ConfigFixture();
        new GameObject("Main").AddComponent<TickManager>();
        AppInfoCS.addCdnHost("http://cdn.test");
        HttpClient.GetInstance();
        config.Host.Step();
        return new WeakReference<Client>(Client.Current);
    }

    [Fact]
    public async Task A_second_client_in_the_process_gets_http_answers_through_its_own_tick_manager()
    {
        await using var service = await HttpCommandService.StartAsync(
            ConfigFixture.RepositorySettings.HttpMarkerWord1, ConfigFixture.RepositorySettings.HttpMarkerWord2);
        HttpClient? previous = null;
        for (int start = 1; start <= 2; start++)
        {
            using var f = new ScriptHostFixture();
            f.AddHost<ScriptHost>();
            var lua = ScriptHost.GetMainState()!;
            lua.DoString("got = {} function onMsg(self, cmd, bytes, text) got[#got + 1] = cmd .. ' ' .. tostring(text) end");
            f.HostObject.AddComponent<TickManager>();
            f.HostObject.AddComponent<NetworkManager>().SetCallBack(lua.GetFunction("onMsg"), null, null);
            f.Config.Host.Step();

            var http = HttpClient.GetInstance();
            Assert.NotSame(previous, http);
            previous = http;
            http.SendGet(service.Url + "/notice", "notice", """{"start":"%d"}""".Replace("%d", start.ToString()), false);
            Assert.True(f.Config.Host.RunUntil(() => lua.DoString("return #got")[0] is 1.0, TimeSpan.FromSeconds(60)), "start " + start);
            Assert.Equal("notice notice:start=" + start, lua.DoString("return got[1]")[0]);
        }
    }
}
