using Nimbus.Engine;
using Nimbus.Formats.Manifest;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

[Collection("Engine")]
public sealed class ResUpdaterTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;
    private CdnFixture Cdn => _rig.Cdn;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private void AddFiles(int count, int size, string prefix = "ui/f")
    {
        for (int i = 0; i < count; i++) Cdn.Add($"{prefix}{i}.ab", size, i);
    }

    [Fact]
    public void Brings_the_data_folder_up_to_date_and_a_later_start_fetches_nothing()
    {
        AddFiles(12, 20_000);
        Cdn.WriteManifest();
        _rig.MarkExtracted();

        _rig.Start();
        _rig.RunToCompletion();

        foreach (var (path, entry) in Cdn.Files)
        {
            Assert.Equal(Cdn.Bytes(path), _rig.Saved(path));
            Assert.Equal(entry.MD5, _rig.LocalManifestOnDisk()[path].MD5);
        }
        Assert.Equal(1f, _rig.Screen.Progress[^1]);
        Assert.Contains("100%", _rig.Screen.LastText);
        Assert.Equal(["extract_res_ok", "load_cdn_file_ok", "update_file_ok"], _rig.Reporter.Milestones);
        Assert.Equal(["EventVela_GameHotfixStart", "EventVela_GameHotfixSuccess"], _rig.Reporter.SdkEvents);
        _rig.RunFor(1, 0.1);
        Assert.Equal(1, _rig.Completions);

        Cdn.Server.ResetCounts();
        _rig.NewStart();
        _rig.Start();
        _rig.RunToCompletion();
        Assert.Equal(1, Cdn.Server.TotalRequests);
        Assert.Equal(1, Cdn.Server.RequestCount("files.txt"));
    }

    [Fact]
    public void Only_changed_files_are_fetched()
    {
        AddFiles(3, 1000);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        _rig.Start();
        _rig.RunToCompletion();

        Cdn.Add("ui/f1.ab", 1500, 99);
        Cdn.WriteManifest();
        Cdn.Server.ResetCounts();
        _rig.NewStart();
        _rig.Start();
        _rig.RunToCompletion();

        Assert.Equal(2, Cdn.Server.TotalRequests);
        Assert.Equal(1, Cdn.Server.RequestCount("ui/f1.ab"));
        Assert.Equal(Cdn.Bytes("ui/f1.ab"), _rig.Saved("ui/f1.ab"));
    }

    private static readonly string Hex = new('0', 32);

    /// <summary>Manifests that are not a list of entries: each is a failed fetch.</summary>
    public static TheoryData<string, string> MalformedManifests => new()
    {
        { "negative size", $"ui/a.ab|{Hex}|-5\n" },
        { "fractional size", $"ui/a.ab|{Hex}|1.5\n" },
        { "short digest", "ui/a.ab|00|10\n" },
        { "an HTML page", "<html><body>maintenance</body></html>\n" },
        { "a path leaving the folder", $"../escape.ab|{Hex}|10\n" },
        { "percent-encoded dots", $"%2e%2e/%2e%2e/secret.txt|{Hex}|10\n" },
    };

    [Theory]
    [MemberData(nameof(MalformedManifests))]
    public void A_malformed_manifest_is_a_failed_fetch_retried_then_the_retry_alert(string kind, string manifest)
    {
        Cdn.Add("ui/a.ab", 100);
        Directory.CreateDirectory(Path.Combine(Cdn.Root, CdnFixture.Dir));
        File.WriteAllText(Path.Combine(Cdn.Root, CdnFixture.Dir, "files.txt"), Cdn.Files["ui/a.ab"] + "\n" + manifest);
        _rig.MarkExtracted();

        _rig.Start();
        Assert.True(_rig.RunUntil(() => _rig.Screen.Alerts.Count > 0, 0.25), kind);

        Assert.Equal(4, Cdn.Server.RequestCount("files.txt"));
        Assert.Equal(1, Cdn.Server.TotalRequests - 3);
        Assert.DoesNotContain("load_cdn_file_ok", _rig.Reporter.Milestones);
        Assert.Equal(0, _rig.Completions);
        Assert.False(File.Exists(Path.Combine(Cdn.Root, "secret.txt")) && Cdn.Server.RequestCount("secret.txt") > 0);
    }

    public static TheoryData<bool, bool, bool, string[]> Stages => new()
    {
        // game load, local manifest existed, closeSecond → fetched
        { false, false, false, ["game_lua.unity3d", "sp_login.ab", "heroes.ab"] },
        { true, false, false, ["game_lua.unity3d", "sp_login.ab"] },
        { true, true, false, ["game_lua.unity3d", "sp_login.ab", "heroes.ab"] },
        { true, true, true, ["game_lua.unity3d", "sp_login.ab"] },
        { false, true, true, ["game_lua.unity3d", "sp_login.ab", "heroes.ab"] },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void First_and_second_stage_choose_their_files(bool gameLoad, bool existed, bool closeSecond, string[] fetched)
    {
        AppConst.enableGameLoad = gameLoad;
        AppConst.closeSecond = closeSecond;
        AppConst.firstUpdateList = ["sp_login"];
        AppConst.secondeUpdateIgnoreList = ["music/"];
        foreach (var p in new[] { "game_lua.unity3d", "sp_login.ab", "heroes.ab", "music/bg.ab" }) Cdn.Add(p, 500);
        Cdn.WriteManifest();
        if (existed) _rig.MarkExtracted();

        _rig.Start();
        _rig.RunToCompletion();

        Assert.Equal(fetched.Order(), Cdn.Files.Keys.Where(p => File.Exists(_rig.DataPath + p)).Order());
    }

    [Fact]
    public void A_first_start_extracts_the_package_and_fetches_only_what_the_package_cannot_serve()
    {
        AppConst.enableGameLoad = true;
        AppConst.enablePackageLoad = true;
        AppConst.firstUpdateList = ["sp_login"];
        AppConst.secondeUpdateIgnoreList = ["music/"];
        foreach (var p in new[] { "lua/game_lua.unity3d", "sp_login.ab", "heroes.ab", "music/bg.ab" }) Cdn.Add(p, 3000);
        Cdn.WriteManifest();
        foreach (var p in new[] { "lua/game_lua.unity3d", "heroes.ab" }) _rig.AddToPackage(p, Cdn.Bytes(p));
        _rig.AddToPackage("sp_login.ab", new byte[2000]);
        _rig.AddToPackage("music/bg.ab", new byte[100]);

        _rig.LoadPackageManifest();
        _rig.Start();
        _rig.RunToCompletion();

        // The script bundle is always copied out; the changed first-stage bundle is fetched; the rest waits.
        Assert.Equal(Cdn.Bytes("lua/game_lua.unity3d"), _rig.Saved("lua/game_lua.unity3d"));
        Assert.Equal(Cdn.Bytes("sp_login.ab"), _rig.Saved("sp_login.ab"));
        Assert.False(File.Exists(_rig.DataPath + "heroes.ab"));
        Assert.Equal(2, Cdn.Server.TotalRequests);
        Assert.Equal(1, Cdn.Server.RequestCount("sp_login.ab"));

        Cdn.Server.ResetCounts();
        _rig.NewStart();
        _rig.LoadPackageManifest();
        _rig.Start();
        _rig.RunToCompletion();
        Assert.Equal(1, Cdn.Server.TotalRequests);

        Cdn.Add("heroes.ab", 3500, 7);
        Cdn.WriteManifest();
        Cdn.Server.ResetCounts();
        _rig.NewStart();
        _rig.LoadPackageManifest();
        _rig.Start();
        _rig.RunToCompletion();
        Assert.Equal(1, Cdn.Server.RequestCount("heroes.ab"));
        Assert.Equal(0, Cdn.Server.RequestCount("music/bg.ab"));
        Assert.Equal(Cdn.Bytes("heroes.ab"), _rig.Saved("heroes.ab"));
    }

    [Fact]
    public void A_zero_size_file_is_fetched_like_any_other_and_a_start_with_nothing_to_fetch_finishes_at_once()
    {
        Cdn.Add("empty.ab", 0);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        _rig.Start();
        _rig.RunToCompletion();
        Assert.Equal(1, Cdn.Server.RequestCount("empty.ab"));
        Assert.Empty(_rig.Saved("empty.ab"));
        Assert.Equal(Cdn.Files["empty.ab"].MD5, _rig.LocalManifestOnDisk()["empty.ab"].MD5);

        Cdn.Server.ResetCounts();
        _rig.NewStart();
        using var log = new LogCapture();
        _rig.Start();
        _rig.RunToCompletion();

        Assert.True(log.Any("无需更新"));
        Assert.Equal(1, Cdn.Server.TotalRequests);
        Assert.Equal([1f], _rig.Screen.Progress);
    }

    [Fact]
    public void The_bar_moves_with_the_bytes_of_a_large_file_before_it_is_done()
    {
        Cdn.Add("ui/big.ab", 200 * 1024);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        Cdn.Server[0].Switches.BytesPerSecond = 50_000;
        _rig.Start();
        Assert.True(_rig.RunUntil(() => _rig.Screen.Progress.Any(p => p is > 0.2f and < 1f), 0.1), string.Join(" ", _rig.Screen.Progress));
        Assert.Equal(0, _rig.Completions);
        _rig.RunToCompletion();
        Assert.Equal(_rig.Screen.Progress.Order(), _rig.Screen.Progress);
        Assert.Equal(1f, _rig.Screen.Progress[^1]);
    }

    [Fact]
    public void A_file_failing_twice_is_fetched_from_another_host()
    {
        AddFiles(4, 2000);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        // Each retry goes to another host: the first two answer 500 once.
        Cdn.Server[0].Switches.FailFirst("ui/f2.ab", 1);
        Cdn.Server[2].Switches.FailFirst("ui/f2.ab", 1);

        _rig.Start();
        _rig.RunToCompletion();

        Assert.Equal(Cdn.Bytes("ui/f2.ab"), _rig.Saved("ui/f2.ab"));
        Assert.Equal([1, 1, 1], Cdn.Server.Hosts.Select(h => h.RequestCount("ui/f2.ab")));
        var retry = Assert.Single(_rig.Reporter.Events, e => e.name == "res_update_retry");
        Assert.Equal(2, retry.properties["retry_count"]);
        Assert.Equal(2, _rig.Updater.updateErrorCount);
    }

    [Fact]
    public void A_file_failing_three_times_is_given_up_and_the_bar_still_reaches_the_end()
    {
        AddFiles(3, 2000);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        foreach (var h in Cdn.Server.Hosts) h.Switches.SetMissing("ui/f0.ab");

        _rig.Start();
        _rig.RunToCompletion();

        Assert.Equal(3, Cdn.Server.RequestCount("ui/f0.ab"));
        Assert.False(File.Exists(_rig.DataPath + "ui/f0.ab"));
        Assert.False(_rig.LocalManifestOnDisk().ContainsKey("ui/f0.ab"));
        Assert.Equal(1f, _rig.Screen.Progress[^1]);
        Assert.Contains("100%", _rig.Screen.LastText);
        var failed = Assert.Single(_rig.Reporter.Events, e => e.name == "res_update_failed");
        Assert.Contains("ui/f0.ab", (string)failed.properties["file_path"]);
    }

    [Fact]
    public void A_corrupt_copy_is_never_saved_and_is_fetched_again_elsewhere()
    {
        AddFiles(2, 5000);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        Cdn.Server[0].Switches.SetCorrupt("ui/f1.ab");

        _rig.Start();
        _rig.RunToCompletion();

        Assert.Equal(Cdn.Bytes("ui/f1.ab"), _rig.Saved("ui/f1.ab"));
        Assert.Equal(1, Cdn.Server[0].RequestCount("ui/f1.ab"));
        Assert.Equal(1, _rig.Updater.updateErrorCount);
    }

    [Theory]
    [InlineData(4000, 10)]
    [InlineData(0, 20)]
    public void A_stalled_transfer_is_retried_after_its_idle_limit(int bytesBeforeStall, int limitSeconds)
    {
        Cdn.Add("ui/stall.ab", 100_000);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        Cdn.Server[0].Switches.StallAfterBytes = bytesBeforeStall;
        Cdn.Server[0].Switches.StallPath = "ui/stall.ab";

        _rig.Start();
        Assert.True(_rig.RunUntil(() => Cdn.Server[0].RequestCount("ui/stall.ab") == 1 && _rig.Updater.downloadedSize >= bytesBeforeStall));
        _rig.RunFor(limitSeconds - 1.5, 0.25);
        Assert.Equal(0, _rig.Updater.timeOutCount);
        _rig.RunFor(2, 0.25);
        Assert.Equal(1, _rig.Updater.timeOutCount);

        _rig.RunToCompletion();
        Assert.Equal(Cdn.Bytes("ui/stall.ab"), _rig.Saved("ui/stall.ab"));
    }

    [Theory]
    [InlineData(200 * 1024, 0)]
    [InlineData(400 * 1024, 1)]
    public void Only_a_large_file_on_a_crawling_line_is_declared_slow_and_fetched_elsewhere(int size, int timeOuts)
    {
        Cdn.Add("ui/big.ab", size);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        // 20 KB a second of game time: well under the 50 KB/s a large file must keep over its first ten seconds
        Cdn.Server[0].Switches.BytesPerSecond = 20_000;

        _rig.Start();
        Assert.True(_rig.RunUntil(() => _rig.Updater.status == UpdateState.Fetching, 0.001));
        Assert.True(_rig.RunUntil(() => _rig.Completions > 0 || _rig.Updater.timeOutCount > 0, 0.1));
        _rig.RunToCompletion();

        Assert.Equal(timeOuts, _rig.Updater.timeOutCount);
        Assert.Equal(1, Cdn.Server[0].RequestCount("ui/big.ab"));
        Assert.Equal(timeOuts, Cdn.Server[2].RequestCount("ui/big.ab"));
        Assert.Equal(Cdn.Bytes("ui/big.ab"), _rig.Saved("ui/big.ab"));
    }

    [Fact]
    public void A_slow_line_switches_host_after_fifteen_samples_and_then_rests()
    {
        AddFiles(40, 20_000);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        foreach (var h in Cdn.Server.Hosts) h.Switches.BytesPerSecond = 4000;
        string first = AppInfoCS.cdnHost;

        _rig.Start();
        // The manifest crosses the slow line too: give it real time without running into its watchdog.
        Assert.True(_rig.RunUntil(() => _rig.Updater.status == UpdateState.Fetching, 0.001));
        Assert.Empty(_rig.Updater.speedSamples);
        Assert.Equal(5, _rig.Updater.GetMaxLoadCountFromSpeed());
        // The first sample half a second after fetching starts, then one per second: the fifteenth after 14.5 s.
        _rig.RunFor(14, 0.25, 5);
        Assert.Equal(first, AppInfoCS.cdnHost);
        _rig.RunFor(1, 0.25, 5);
        Assert.NotEqual(first, AppInfoCS.cdnHost);
        var change = Assert.Single(_rig.Reporter.Events, e => e.name == "change_cdn");
        Assert.Equal(first, change.properties["cdn_from"]);
        Assert.Equal(AppInfoCS.cdnHost, change.properties["cdn_to"]);

        _rig.RunFor(14, 0.25, 5);
        Assert.Single(_rig.Reporter.Events, e => e.name == "change_cdn");
        foreach (var h in Cdn.Server.Hosts) h.Switches.BytesPerSecond = 0;
        _rig.RunToCompletion();
        Assert.True(Cdn.Server.Hosts.Single(h => h.Host == AppInfoCS.cdnHost).TotalRequests > 0);
    }

    [Fact]
    public void An_unreachable_manifest_is_tried_four_times_on_rotating_hosts_then_the_retry_alert()
    {
        Cdn.Add("ui/a.ab", 100);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        foreach (var h in Cdn.Server.Hosts) h.Switches.SetMissing("files.txt");

        _rig.Start();
        int[] waits = [12, 12, 12, 30];
        for (int attempt = 1; attempt <= 4; attempt++)
        {
            float started = Time.time;
            Assert.True(_rig.RunUntil(() => Time.time >= started + waits[attempt - 1] - 0.5f, 0.25));
            Assert.Equal(attempt, _rig.Updater.cdn_files_load_count);
            Assert.Empty(_rig.Screen.Alerts);
            Assert.True(_rig.RunUntil(() => _rig.Updater.cdn_files_load_count > attempt || _rig.Screen.Alerts.Count > 0, 0.25));
        }

        var alert = Assert.Single(_rig.Screen.Alerts);
        Assert.Equal(4, Cdn.Server.RequestCount("files.txt"));
        Assert.Equal([2, 1, 1], Cdn.Server.Hosts.Select(h => h.RequestCount("files.txt")));
        Assert.Single(_rig.Reporter.Events, e => e.name == "res_update_failed");

        foreach (var h in Cdn.Server.Hosts) h.Switches.SetMissing("files.txt", false);
        alert.answer();
        _rig.RunToCompletion();
        Assert.Equal(Cdn.Bytes("ui/a.ab"), _rig.Saved("ui/a.ab"));
    }

    public static TheoryData<string, bool> Signatures => new()
    {
        // how the CDN's manifest is signed, whether the client trusts it
        { "by the studio", true },
        { "by someone else", false },
        { "not at all", false },
        { "over other bytes", false },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void Only_a_manifest_signed_with_the_package_key_is_trusted(string signed, bool trusted)
    {
        using var studio = ReleaseSignature.NewKey();
        using var other = ReleaseSignature.NewKey();
        File.WriteAllText(Path.Combine(_rig.PackageFolder, ReleaseSignature.PublicKeyFileName), ReleaseSignature.PublicKeyPem(studio));
        Cdn.Add("ui/a.ab", 100);
        Cdn.WriteManifest();
        if (signed == "by the studio" || signed == "over other bytes") Cdn.SignManifest(studio);
        if (signed == "by someone else") Cdn.SignManifest(other);
        if (signed == "over other bytes") { Cdn.Add("ui/b.ab", 50); Cdn.WriteManifest(); }
        _rig.MarkExtracted();
        using var log = new LogCapture();

        _rig.Start();
        if (trusted)
        {
            _rig.RunToCompletion();
            Assert.Equal(Cdn.Bytes("ui/a.ab"), _rig.Saved("ui/a.ab"));
            return;
        }
        // refused like a failed fetch: nothing of it is used, and it is tried again
        Assert.True(_rig.RunUntil(() => _rig.Updater.cdn_files_load_count >= 2, 0.25));
        Assert.Equal(0, Cdn.Server.RequestCount("ui/a.ab"));
        Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("release manifest refused:"));
        Assert.Equal(0, _rig.Completions);
    }

    [Fact]
    public void Progress_milestones_are_reported_once_each_for_a_new_user_only()
    {
        AddFiles(10, 1000);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        AppConst.isNewUser = true;

        _rig.Start();
        _rig.RunToCompletion();
        _rig.RunFor(1, 0.1);

        var steps = _rig.Reporter.Events.Where(e => e.name == "res_update").Select(e => (int)e.properties["step"]).ToList();
        Assert.Equal(steps.Distinct(), steps);
        Assert.Contains(100, steps);
        Assert.All(steps, s => Assert.Contains(s, new[] { 20, 40, 60, 80, 100 }));

        AppConst.isNewUser = false;
        _rig.NewStart();
        foreach (var p in Cdn.Files.Keys) File.Delete(_rig.DataPath + p);
        _rig.Start();
        _rig.RunToCompletion();
        Assert.DoesNotContain(_rig.Reporter.Events, e => e.name == "res_update");
    }

    [Theory]
    [InlineData(1536f, "1.50M/S")]
    [InlineData(1024f, "1.00M/S")]
    [InlineData(512.7f, "512K/S")]
    [InlineData(0f, "0K/S")]
    public void Speed_text(float kbPerSecond, string expected)
    {
        Assert.Equal(expected, ResUpdater.SpeedText(kbPerSecond));
    }

    [Theory]
    [InlineData(new float[0], 0, 5)]
    [InlineData(new[] { 100f, 200f }, 0, 3)]
    [InlineData(new[] { 800f }, 31, 3)]
    [InlineData(new[] { 800f }, 0, 5)]
    [InlineData(new[] { 5000f }, 6, 5)]
    [InlineData(new[] { 5000f }, 0, 8)]
    [InlineData(new[] { 1024f }, 0, 5)]
    [InlineData(new[] { 10240f }, 0, 14)]
    [InlineData(new[] { 20000f }, 0, 10)]
    public void Transfers_in_flight_follow_the_speed(float[] samples, int timeOuts, int expected)
    {
        Assert.Equal(expected, ResUpdater.MaxLoadCount(ResUpdater.GetAverageSpeed([.. samples]), timeOuts));
    }

    [Fact]
    public void Before_its_first_sample_an_update_starts_at_the_concurrency_of_the_last_measured_speed()
    {
        Assert.Equal(5, _rig.Updater.GetMaxLoadCountFromSpeed());
        AddFiles(20, 50_000);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        // a line with a speed to measure: 200 KB a second of game time
        foreach (var h in Cdn.Server.Hosts) h.Switches.BytesPerSecond = 200_000;
        _rig.Start();
        _rig.RunToCompletion();
        float stored = PlayerPrefs.GetFloat(ResUpdater.SpeedPreference);
        Assert.True(stored > 0);

        _rig.NewStart();
        Assert.Equal(stored, PlayerPrefs.GetFloat(ResUpdater.SpeedPreference));
        Assert.Equal(ResUpdater.MaxLoadCount(stored, 0), _rig.Updater.GetMaxLoadCountFromSpeed());
    }
}
