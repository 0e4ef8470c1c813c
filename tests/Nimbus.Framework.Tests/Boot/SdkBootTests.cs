using Nimbus.Engine;
using Nimbus.Framework.Json;
using Nimbus.Framework.Boot;
using Nimbus.Framework.Platform;

namespace Nimbus.Framework.Tests.Boot;

/// <summary>The boot of a publisher build against the simulated host: failed SDK starts are retried a second apart, then offered again.</summary>
[Collection("Engine")]
public sealed class SdkBootTests : IDisposable
{
    private const string MetaData = """{"appType":1,"sdkName":"sdkVela","appKey":"k-7f3a","splash_count":0,"bugly_app_id":"bugly-5150","ta_app_id":"ta-9191","tapdb_id":"tapdb-3131","tapdb_channel":"desktop"}""";
    private readonly ConfigFixture _config = new(PlatformProfile.Android);
    private SimulatedHostApplication _host = null!;

    public SdkBootTests() => BootScreenFixture.Register();

    public void Dispose() => _config.Dispose();

    private Main Boot(string initResults, string otherResults = "")
    {
        _host = new SimulatedHostApplication(MyJson.Parse(
            "{\"identifier\":\"com.nimbus.test\",\"metaData\":" + MetaData + ",\"answers\":{\"getAppConfig\":\"{}\"},\"resultDelay\":0.1,\"results\":{\"init\":" + initResults + otherResults + "}}"));
        AndroidUtil.Host = _host;
        return new GameObject("Main").AddComponent<Main>();
    }

    private int Inits => _host.Calls.Count(c => c == "init");

    private const string Fail = """{"call":"CallInitFail","data":{"code":"-1","msg":"no network"}}""";
    private const string Success = """{"call":"CallInitSuccess"}""";

    [Fact]
    public void A_failed_start_is_tried_again_a_second_later_and_the_game_starts_on_success()
    {
        using var log = new LogCapture();
        var main = Boot("[" + Fail + "," + Success + "]");
        Assert.Equal(1, Inits);
        Assert.False(main.isSdkInited);

        _config.Host.RunFrames(20, 0.05);   // the failure arrives at 0.1 s, the retry a second after it
        Assert.Equal(1, Inits);
        _config.Host.RunFrames(3, 0.05);
        Assert.Equal(2, Inits);
        Assert.Equal("Initializing SDK... 2", BootScreenFixture.Status);
        _config.Host.RunFrames(4, 0.05);
        Assert.True(main.isSdkInited);
        Assert.True(main.isStarted);
        Assert.Contains(log.Texts(LogType.Error), t => t == "VelaSDK初始化失败: code = -1,msg = no network");
        Assert.Contains("gameInitStart", _host.Calls);
        Assert.DoesNotContain(log.Lines, l => l.text.Contains("k-7f3a"));
    }

    [Fact]
    public void Three_failures_offer_a_retry_that_starts_three_more()
    {
        var main = Boot("[" + Fail + "," + Fail + "," + Fail + "," + Success + "]");
        _config.Host.RunFrames(80, 0.05);   // failures at 0.1, 1.2 and 2.3 s; the alert a second after the last
        Assert.Equal(3, Inits);
        Assert.True(BootScreenFixture.AlertShown);
        Assert.False(main.isSdkInited);

        BootScreenFixture.PressAlertButton();
        Assert.Equal(4, Inits);
        _config.Host.RunFrames(4, 0.05);
        Assert.True(main.isSdkInited);
    }

    private sealed class Failing : MonoBehaviour
    {
        public override void Update() => throw new InvalidOperationException("failed during the boot");
    }

    [Fact]
    public void No_log_line_or_crash_report_holds_a_configured_secret()
    {
        using var log = new LogCapture();
        Nimbus.Framework.Platform.Analytics.DesktopAnalytics.Settings = new Nimbus.Framework.Platform.Analytics.AnalyticsSettings();
        Boot("[" + Success + "]", ",\"login\":{\"call\":\"CallLoginSuccess\",\"data\":{\"token\":\"tok-secret-88\"}}");
        _config.Host.RunFrames(10, 0.05);
        Nimbus.Framework.Platform.Sdk.GVelaSDKManager.getInstance().login();
        ThinkingDataManager.Init();
        new GameObject("failing").AddComponent<Failing>();
        _config.Host.RunFrames(10, 0.05);

        var secrets = SecretText.Configured().Append("tok-secret-88").ToList();
        Assert.Contains("k-7f3a", secrets);
        Assert.Contains("bugly-5150", secrets);
        var reports = CrashReporter.Files!.Pending.Select(File.ReadAllText).ToList();
        Assert.NotEmpty(reports);
        foreach (string secret in secrets)
        {
            Assert.DoesNotContain(log.Lines, l => l.text.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(reports, r => r.Contains(secret, StringComparison.Ordinal));
        }
    }
}
