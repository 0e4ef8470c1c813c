using System.Numerics;
using System.Text.Json.Nodes;
using Nimbus.DevServer.Directory;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework.Boot;
using Nimbus.Framework.I18n;

namespace Nimbus.Framework.Tests.Boot;

/// <summary>
/// The server directory request against the real directory service on loopback, with the watchdog
/// on the controllable clock. The boot screens are tiny stand-in templates holding only the texts read here.
/// </summary>
[Collection("Engine")]
public sealed class DirectoryRequestTests : IAsyncLifetime
{
    private ConfigFixture _config = null!;
    private DirectoryService _directory = null!;
    private Main _main = null!;

    public async Task InitializeAsync()
    {
        _directory = await DirectoryService.StartAsync(DirectoryConfig.ForLocalStack(["http://127.0.0.1:9/cdn"], "Develop",
            new[] { "127.0.0.1:7001" }, new[] { "http://127.0.0.1:7002/auth" }, "http://127.0.0.1:7002/notice"));
        _config = new ConfigFixture();
        BuildSettings.Current = BuildSettings.FromJson("{\"first_http\":{\"local\":[\"" + _directory.Url + "\"]}}");
        BootScreenFixture.Register();
    }

    public async Task DisposeAsync()
    {
        _config.Dispose();
        await _directory.DisposeAsync();
    }

    private void StartBoot()
    {
        _main = new GameObject("Main").AddComponent<Main>();
    }

    /// <summary>Only turns a hang into a failure: game time stands still while a request is in flight.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // Runs frames that barely move the clock until the service has seen n requests.
    private void WaitForRequests(int n)
        => Assert.True(_config.Host.RunUntil(() => _directory.RequestCount >= n, Patience, 0.001),
            $"expected {n} directory requests, saw {_directory.RequestCount}");

    private void Advance(double seconds) => AdvanceTo(Time.time + seconds);

    // Frames of 1/30 s until the game clock reads at least t, each once the requests in flight have been answered.
    private void AdvanceTo(double t)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (Time.time < t)
        {
            _config.Host.Step();
            Assert.True(_config.Host.Settle(deadline), "a directory request was not answered");
        }
    }

    // Waits, without moving the game clock, until the requests sent so far have been answered and applied.
    private void WaitForAnswers() => Assert.True(_config.Host.Settle(DateTime.UtcNow + Patience), "a directory request was not answered");

    [Fact]
    public void Failing_directory_is_retried_by_the_watchdog_then_offers_a_retry()
    {
        _directory.Switches.FailFirst = 100;
        StartBoot();
        WaitForRequests(1);
        Assert.Equal("Detecting the server...", BootScreenFixture.Status);

        double start = Time.time;
        // Each watchdog starts with its attempt: 7, then 9 and 11 seconds later.
        foreach (var (at, count) in new[] { (7.0, 2), (16.0, 3), (27.0, 4) })
        {
            AdvanceTo(start + at - 0.2);
            Assert.Equal(count - 1, _directory.RequestCount);
            AdvanceTo(start + at + 0.1);
            WaitForRequests(count);
            Assert.Equal("Detecting the server... " + count, BootScreenFixture.Status);
        }
        AdvanceTo(start + 57.0 - 0.2);
        Assert.False(BootScreenFixture.AlertShown);
        AdvanceTo(start + 57.0 + 0.1);
        Assert.True(BootScreenFixture.AlertShown);
        Assert.Equal("Server detection failed", BootScreenFixture.AlertText);
        Assert.Equal(4, _directory.RequestCount);
        Assert.Contains("503", _main.fistHttpError);

        _directory.Switches.FailFirst = 0;
        BootScreenFixture.PressAlertButton();
        WaitForRequests(5);
        Assert.True(_config.Host.RunUntil(() => _main.isFirtHttpReqSuccess, Patience, 0.001));
    }

    [Fact]
    public void Accepted_answer_fills_the_configuration()
    {
        StartBoot();
        Assert.True(_config.Host.RunUntil(() => _main.isFirtHttpReqSuccess, Patience, 0.001));
        Assert.Equal(new[] { "127.0.0.1:7001" }, _main.gates);
        Assert.Equal("Develop", AppInfoCS.CDNDir);
        Assert.Equal("http://127.0.0.1:7002/auth", AppInfoCS.authHttp);
        Assert.StartsWith("http://127.0.0.1:9/cdn/assets/", AppInfoCS.CDNAddress);
        Assert.Contains("\"cdn_dir\"", AppConst.firstHttpData);
        Assert.Equal("en_us", _directory.LastLanguage);
    }

    [Fact]
    public void Server_closed_waits_for_the_user_then_retries_five_seconds_later()
    {
        _directory.Switches.ServerStatus = 1;
        StartBoot();
        WaitForRequests(1);
        Assert.True(_config.Host.RunUntil(() => BootScreenFixture.AlertShown, Patience, 0.001));
        Assert.True(AppConst.isServerClosed);
        Assert.StartsWith("The server is under maintenance", BootScreenFixture.AlertText);
        Advance(60);
        Assert.Equal(1, _directory.RequestCount);       // the pending watchdog does not retry

        _directory.Switches.ServerStatus = 0;
        BootScreenFixture.PressAlertButton();
        Advance(4.8);
        Assert.Equal(1, _directory.RequestCount);
        Advance(0.4);
        WaitForRequests(2);
        Assert.True(_config.Host.RunUntil(() => _main.isFirtHttpReqSuccess, Patience, 0.001));
        Assert.False(AppConst.isServerClosed);
    }

    [Fact]
    public void Empty_main_document_is_retried_by_the_watchdog()
    {
        _directory.Switches.EmptyMain = true;
        StartBoot();
        WaitForRequests(1);
        WaitForAnswers();
        Assert.False(_main.isFirtHttpReqSuccess);
        _directory.Switches.EmptyMain = false;
        Advance(7.2);
        WaitForRequests(2);
        Assert.True(_config.Host.RunUntil(() => _main.isFirtHttpReqSuccess, Patience, 0.001));
    }

    [Fact]
    public void Answer_that_breaks_after_acceptance_clears_the_flag_so_the_watchdog_retries()
    {
        var good = _directory.Config.Default;
        var broken = good.Main.DeepClone().AsObject();
        broken.Remove("param");                         // a required key: fails after the answer was accepted
        _directory.Config.Set(1, new DirectoryEntry(broken, good.Dynamic));
        StartBoot();
        WaitForRequests(1);
        WaitForAnswers();
        Assert.False(_main.isFirtHttpReqSuccess);

        _directory.Config.Set(1, good);
        Advance(7.2);
        WaitForRequests(2);
        Assert.True(_config.Host.RunUntil(() => _main.isFirtHttpReqSuccess, Patience, 0.001));
    }

    [Theory]
    [InlineData(AppTypeCS.LOCAL_TEST, "/1?")]
    [InlineData(AppTypeCS.LOCAL_STABLE, "/1?")]
    [InlineData(AppTypeCS.LOCAL_GTEST, "/5?")]
    [InlineData(AppTypeCS.GOOGLE, "/50001?")]
    public void Url_sends_the_app_type_language_and_a_stamp(int appType, string typePart)
    {
        StartBoot();
        AppInfoCS.appType = appType;
        AppInfoCS.firstHttp = "http://dir/1/param";
        string url = _main.FirstHttpUrl("zh_cn", new DateTime(2026, 12, 23, 15, 4, 5));
        Assert.Equal("http://dir/1/param" + typePart + "lang=zh_cn&v=20260423030405&support_ss=1", url);
    }

    [Theory]
    [InlineData(1, 7f)]
    [InlineData(2, 9f)]
    [InlineData(3, 11f)]
    [InlineData(4, 30f)]
    public void Watchdog_waits_longer_each_attempt(int attempt, float seconds)
    {
        Assert.Equal(seconds, Main.WatchdogSeconds(attempt));
    }
}
