using System.Text.Json;
using Nimbus.DevServer.Collector;
using Nimbus.Engine;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Platform.Analytics;
using Nimbus.Framework.Tests.Boot;

namespace Nimbus.Framework.Tests.Platform;

/// <summary>Crash files written at once on unhandled errors and uploaded to the real collector at the next start.</summary>
[Collection("Engine")]
public sealed class CrashReporterTests : IAsyncLifetime
{
    private ConfigFixture _config = null!;
    private CollectorService _collector = null!;

    public async Task InitializeAsync()
    {
        _config = new ConfigFixture(PlatformProfile.Android, androidMetaData: CrashProbe.MetaData);
        _collector = await CollectorService.StartAsync(Path.Combine(_config.Root, "collector.db"));
    }

    public async Task DisposeAsync()
    {
        await _collector.DisposeAsync();
        _config.Dispose();
    }

    private static Dictionary<string, string> Report(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;

    private sealed class Failing : MonoBehaviour
    {
        public override void Update() => throw new InvalidOperationException("update failed with " + CrashProbe.Secret);
    }

    [Fact]
    public void An_unhandled_error_is_written_at_once_with_what_tells_where_it_came_from()
    {
        DesktopAnalytics.Settings = new AnalyticsSettings();   // no collector: the file waits
        AppInfoCS.initConfig();
        CrashReporter.Init();
        Util.BuglySetUserID("player-9");
        MyLog.Log("before the failure");
        var failing = new GameObject("failing").AddComponent<Failing>();
        _config.Host.Step();
        _config.Host.Step();   // the same error again: one report

        var pending = CrashReporter.Files!.Pending;
        Assert.Single(pending);
        var report = Report(pending[0]);
        Assert.Contains("InvalidOperationException: update failed with ***", report["message"]);
        Assert.Contains(nameof(Failing), report["stack"]);
        Assert.Equal("player-9", report["user"]);
        Assert.Equal(AppInfoCS.buildVersion.ToString(), report["build"]);
        Assert.Contains("before the failure", report["log"]);
        Assert.DoesNotContain(CrashProbe.Secret, File.ReadAllText(pending[0]));
    }

    [Fact]
    public void A_script_error_carries_its_traceback()
    {
        DesktopAnalytics.Settings = new AnalyticsSettings();
        AppInfoCS.initConfig();
        CrashReporter.Init();
        using var lua = new Nimbus.Lua.LuaState();
        try
        {
            lua.DoString("local function inner() error('script broke') end function outer() inner() end outer()");
        }
        catch (Nimbus.Lua.LuaException e)
        {
            CrashReporter.Files!.Write(e);
        }
        var report = Report(CrashReporter.Files!.Pending.Single());
        Assert.Contains("script broke", report["message"]);
        Assert.Contains("inner", report["traceback"]);
    }

    [Fact]
    public async Task A_crashed_client_leaves_a_file_that_the_next_start_uploads()
    {
        Assert.NotEqual(0, CrashProbe.RunToCrash(_config.DataPath));
        string folder = GamePath.DataPath + "crashes";
        var file = Assert.Single(Directory.GetFiles(folder, "*.crash"));
        Assert.Contains("probe failed", Report(file)["message"]);
        Assert.Equal("player-3", Report(file)["user"]);

        DesktopAnalytics.Settings = new AnalyticsSettings { Url = _collector.Url };
        AppInfoCS.initConfig();
        CrashReporter.Init();
        Assert.True(_config.Host.RunUntil(() => _collector.Store.CrashCount == 1 && !File.Exists(file), TimeSpan.FromSeconds(60), 0.001),
            "the crash file was not uploaded");
        var stored = _collector.Store.LatestCrashes(1)[0];
        Assert.Contains("InvalidOperationException: probe failed, key ***", stored.Message);
        Assert.Contains("probe: about to fail with ***", stored.Log);
    }
}
