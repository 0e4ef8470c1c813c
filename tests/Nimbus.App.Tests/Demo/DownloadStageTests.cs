using Nimbus.App.Tests.Boot;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework;

namespace Nimbus.App.Tests.Demo;

/// <summary>
/// The battle's bundles as a stage of their own, fetched in the background once the player is in, headless against
/// the local stack; the CDN's lines keep the client's stepped clock.
/// </summary>
[Collection("Engine")]
public sealed class DownloadStageTests : DemoTest
{
    private string[] _bundles = [];

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _bundles = _rig.StageBundles("battle");
    }

    private static string Bar => Control("CityHud", "StageBar/Label").GetComponent<Text>()!.text;

    private static bool BarShown => Control("CityHud", "StageBar").gameObject.activeSelf;

    private static bool Fetched(string bundle) => File.Exists(GamePath.DataPath + bundle);

    private int Requests(string bundle) => _rig.Stack.Cdn.RequestCount(bundle);

    private void Line(Action<Nimbus.DevServer.Cdn.CdnSwitches> set)
    {
        foreach (var host in _rig.Stack.Cdn.Hosts) set(host.Switches);
    }

    /// <summary>Starts the client and logs in; <paramref name="cdnLine"/> sets the CDN's lines once the update at start is
    /// done (a line paced on game time would hold that update: game time stands still while its requests run).</summary>
    private void EnterCity(Action<Nimbus.DevServer.Cdn.CdnSwitches>? cdnLine = null)
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(() => Shown("LoginPanel")), "no login screen:\n" + Recent);
        if (cdnLine != null) Line(cdnLine);
        AsReturningPlayer();
        Control("LoginPanel", "Frame/NameInput").GetComponent<InputField>()!.text = "Ada";
        Control("LoginPanel", "Frame/EnterButton").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_rig.RunUntil(() => Shown("CityHud")), "no city:\n" + Recent);
    }

    /// <summary>Runs until the local manifest lists every stage bundle, so that the next start knows them.</summary>
    private bool ManifestSaved() => _rig.RunUntil(() =>
    {
        string manifest = GamePath.DataPath + "files.txt";
        return File.Exists(manifest) && _bundles.All(File.ReadAllText(manifest).Contains);
    });

    [Fact]
    public void The_battle_comes_down_in_the_background_the_battle_waits_for_it_and_a_second_start_fetches_nothing()
    {
        Assert.All(_bundles, b => Assert.False(File.Exists(Path.Combine(_rig.BuildDir, "package", b)), b + " is not in the package"));
        // 12 KB a second of game time: the stage takes some five seconds
        EnterCity(s => s.BytesPerSecond = 12_000);
        Assert.DoesNotContain(_bundles, Fetched);

        Assert.True(_rig.RunUntil(() => Bar.Contains("% ") && !Bar.StartsWith("Battle pack 0%", StringComparison.Ordinal)), Bar + "\n" + Recent);
        long total = _bundles.Sum(b => new FileInfo(_rig.CdnFile(b)).Length);
        Assert.Matches(@"^Battle pack \d+%  \d+ KB / " + Math.Round(total / 1024.0) + " KB$", Bar);
        Assert.True(BarShown);

        // the battle asked for before the stage is in: a panel with the stage's bar, then the battle
        Control("CityHud", "BattleButton").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_rig.RunUntil(() => Shown("StagePanel")), Recent);
        Assert.False(Shown("BattleRoot"));
        Assert.Matches(@"^Battle pack \d+%", Control("StagePanel", "Frame/Bar/Label").GetComponent<Text>()!.text);
        Assert.True(_rig.RunUntil(() => Shown("BattleRoot")), "the battle after the stage:\n" + Recent);
        Assert.False(Shown("StagePanel"));
        Assert.True(_rig.RunUntil(() => _rig.Logged("demo: battle result Victory against Goblins"), 30), Recent);
        Assert.True(_rig.Logged("demo: stage battle ready, " + total + " bytes fetched"), Recent);
        Assert.All(_bundles, b => Assert.True(Fetched(b), b));
        Assert.All(_bundles, b => Assert.Equal(1, Requests(b)));
        Assert.True(ManifestSaved(), Recent);

        Line(s => s.Reset());
        _rig.Stack.Cdn.ResetCounts();
        EnterCity();
        _rig.Host!.RunFrames(60);
        Assert.False(BarShown);
        Assert.All(_bundles, b => Assert.Equal(0, Requests(b)));
        Control("CityHud", "BattleButton").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_rig.RunUntil(() => Shown("BattleRoot")), Recent);
        Assert.False(Shown("StagePanel"));
    }

    [Fact]
    public void A_player_who_quits_as_the_stage_comes_in_fetches_none_of_it_at_the_next_start()
    {
        EnterCity();
        Assert.True(_rig.RunUntil(() => _rig.Logged("demo: stage battle ready")), Recent);
        new Player(_rig).CloseWindow();
        Assert.All(_bundles, b => Assert.Equal(1, Requests(b)));

        _rig.Stack.Cdn.ResetCounts();
        EnterCity();
        _rig.Host!.RunFrames(60);
        Assert.False(BarShown);
        Control("CityHud", "BattleButton").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_rig.RunUntil(() => Shown("BattleRoot")), Recent);
        Assert.All(_bundles, b => Assert.Equal(0, Requests(b)));
    }

    [Fact]
    public void A_failing_cdn_shows_the_error_and_fetches_again_only_what_did_not_arrive()
    {
        string broken = _bundles[^1];
        Line(s => s.SetMissing(broken));
        EnterCity();

        Assert.True(_rig.RunUntil(() => Bar.Contains("did not arrive")), Bar + "\n" + Recent);
        Assert.Equal("1 files did not arrive, trying again in 3 s", Bar);
        // a language switch shows the bar's line in the new language at once
        var lua = Nimbus.Framework.Script.ScriptHost.GetMainState()!;
        lua.DoString("require('uikit').setLanguage('zh_cn')");
        Assert.Equal("1 个文件未能下载，3 秒后重试", Bar);
        lua.DoString("require('uikit').setLanguage('en_us')");
        Assert.All(_bundles.SkipLast(1), b => Assert.True(Fetched(b), b));
        Assert.False(Fetched(broken));
        Assert.Equal(3, Requests(broken));

        Line(s => s.Reset());
        Assert.True(_rig.RunUntil(() => !BarShown), Bar + "\n" + Recent);
        Assert.True(Fetched(broken));
        Assert.All(_bundles.SkipLast(1), b => Assert.Equal(1, Requests(b)));
        Assert.Equal(4, Requests(broken));
    }

    [Fact]
    public void A_march_that_arrives_before_the_stage_is_in_waits_on_the_panel_then_plays_the_servers_battle()
    {
        // one of the stage's files cannot be had: the stage stays unfinished until the test lets it through
        string broken = _bundles[^1];
        Line(s => s.SetMissing(broken));
        EnterCity();
        Control("CityHud", "BottomBar/MapButton").GetComponent<Button>()!.onClick.Invoke();
        _player.TapDen("Den3");

        // at the arrival the server has fought the battle
        Assert.True(_rig.RunUntil(() => _rig.Logged("demo: battle at Den3: ")), Recent);
        Assert.True(_rig.RunUntil(() => Shown("StagePanel")), Recent);
        Assert.False(Shown("BattleRoot"));

        Line(s => s.Reset());
        Assert.True(_rig.RunUntil(() => Shown("BattleRoot")), "the battle once the stage is in:\n" + Recent);
        Assert.False(Shown("StagePanel"));
        Assert.True(_rig.RunUntil(() => _rig.Logged(" against Den3, camp fire particles")), Recent);
    }
}
