using Nimbus.Engine;
using Nimbus.Framework.Update;
using Nimbus.Lua;
using Nimbus.Lua.Binding;

namespace Nimbus.Framework.Tests.Update;

/// <summary>Download-while-playing driven from real Lua functions, against the real local CDN.</summary>
[Collection("Engine")]
public sealed class ThreadGameLoadManagerTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;
    private LuaState _lua = null!;

    public async Task InitializeAsync()
    {
        _rig = await UpdateRig.StartAsync();
        AppConst.enableGameLoad = true;
        _lua = new LuaState();
        var registry = new ScriptClassRegistry();
        registry.Run(typeof(UpdateScriptClasses));
        registry.Bind(_lua);
        new GameObject("LuaHost").AddComponent<ThreadGameLoadManager>();
        _lua.DoString("progress = {} finished = nil");
    }

    public async Task DisposeAsync()
    {
        _rig.Host.Dispose();
        _lua.Dispose();
        await _rig.DisposeAsync();
    }

    private void Download(string list, params string[] lines)
    {
        _lua.Set("lines", lines);
        _lua.DoString($$"""
            ThreadGameLoadManager.instance:DownloadPackFromTxt("{{list}}", lines,
                function(p) progress[#progress + 1] = p end,
                function(ok) finished = ok end, false)
            """);
    }

    private bool? Finished => _lua.DoString("return finished")[0] as bool?;

    private List<double> Progress() =>
        [.. (_lua.DoString("local t = {} for i, p in ipairs(progress) do t[i] = p end return unpack(t)")).Select(Convert.ToDouble)];

    private string Line(string path) => Cdn.Files[path].ToString();

    private CdnFixture Cdn => _rig.Cdn;

    [Fact]
    public void Fetches_a_list_records_it_and_reports_to_the_script()
    {
        Cdn.Add("3dmodel/hero.ab", 30_000);
        Cdn.Add("music/bg.ab", 20_000);
        foreach (var e in Cdn.Files.Values) Md5Manager.AddServerRes(e.filePath, e.MD5, e.size);
        // 20 KB a second of game time: the list takes 2.5 s, some 75 frames, so the report every 20 frames comes
        // round while it runs however the machine's load spreads the frames
        Cdn.Server[0].Switches.BytesPerSecond = 20_000;

        Download("lists/pack_a.txt", Line("3dmodel/hero.ab"), "only|two", Line("music/bg.ab"));
        Assert.Equal(50_000, ThreadGameLoadManager.instance!.lenTotal);
        Assert.True(_rig.RunUntil(() => Finished != null));

        Assert.True(Finished);
        foreach (var p in Cdn.Files.Keys)
        {
            Assert.Equal(Cdn.Bytes(p), _rig.Saved(p));
            Assert.Equal(Cdn.Files[p].MD5, Md5Manager.GetLocalRes(p)!.MD5);
        }
        var progress = Progress();
        Assert.Equal(100, progress[^1]);
        Assert.True(progress.Count >= 2, "progress is reported while the list runs");
        Assert.Equal(progress.Order(), progress);
    }

    [Fact]
    public void A_list_already_done_finishes_at_once_without_progress()
    {
        Cdn.Add("a.ab", 100);
        PlayerPrefs.SetInt(ThreadGameLoadManager.DonePrefKeyPrefix + "pack_b", 1);

        Download("pack_b.txt", Line("a.ab"));

        Assert.True(Finished);
        Assert.Empty(Progress());
        Assert.Equal(0, Cdn.Server.TotalRequests);
    }

    [Fact]
    public void A_file_failing_three_times_is_skipped_and_the_next_has_its_own_attempts()
    {
        Cdn.Add("bad.ab", 1000);
        Cdn.Add("next.ab", 1000);
        Cdn.Server[0].Switches.SetMissing("bad.ab");
        Cdn.Server[0].Switches.FailFirst("next.ab", 2);

        Download("pack_c.txt", Line("bad.ab"), Line("next.ab"), "../../escape.ab|00|10");
        Assert.True(_rig.RunUntil(() => Finished != null));

        Assert.True(Finished);
        Assert.Equal(3, Cdn.Server.RequestCount("bad.ab"));
        Assert.Equal(3, Cdn.Server.RequestCount("next.ab"));
        Assert.False(File.Exists(_rig.DataPath + "bad.ab"));
        Assert.Equal(Cdn.Bytes("next.ab"), _rig.Saved("next.ab"));
        Assert.Equal(2000, ThreadGameLoadManager.instance!.lenTotal);
    }

    [Fact]
    public void Pausing_from_the_script_holds_progress_reports_until_resumed()
    {
        Cdn.Add("big.ab", 200_000);
        Cdn.Server[0].Switches.BytesPerSecond = 100_000;

        Download("pack_d.txt", Line("big.ab"));
        Assert.True(_rig.RunUntil(() => ThreadGameLoad.CurProgress > 0.05f));
        _lua.DoString("ThreadGameLoadManager.instance:Pause(true)");
        Assert.True(_lua.DoString("return ThreadGameLoadManager.instance:GetPause()")[0] is true);
        int reports = Progress().Count;
        _rig.RunFor(3, 1.0 / 30, 5);
        Assert.Equal(reports, Progress().Count);
        Assert.Null(Finished);

        _lua.DoString("ThreadGameLoadManager.instance:Pause(false)");
        Cdn.Server[0].Switches.BytesPerSecond = 0;
        Assert.True(_rig.RunUntil(() => Finished != null));
        Assert.Equal(Cdn.Bytes("big.ab"), _rig.Saved("big.ab"));
        Assert.Equal(1, Cdn.Server.RequestCount("big.ab"));
    }
}

[Collection("Engine")]
public sealed class CheckDownloadWhenPlayingTests
{
    [Fact]
    public void The_script_host_gets_one_manager_however_often_the_scripts_ask()
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var scriptHost = new GameObject("Main").AddComponent<Nimbus.Framework.Script.ScriptHost>();

        Nimbus.Framework.Script.ScriptHost.GetMainState()!.DoString("Util.CheckDownloadWhenPlaying() Util.CheckDownloadWhenPlaying()");

        Assert.Single(scriptHost.gameObject.GetComponents<ThreadGameLoadManager>());
        Assert.Same(scriptHost.GetComponent<ThreadGameLoadManager>(), ThreadGameLoadManager.instance);
    }
}
