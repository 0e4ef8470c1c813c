using System.Diagnostics;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

[Collection("Engine")]
public sealed class DiskFullUpdateTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;
    private string? _mount;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync();

    public async Task DisposeAsync()
    {
        _rig.Host.Dispose();
        if (_mount != null) Run("umount", "-l", _mount);
        await _rig.DisposeAsync();
    }

    [SkippableFact]
    public void An_update_larger_than_the_free_space_of_a_small_file_system_shows_the_alert_before_a_byte_is_written()
    {
        MountDataFolder("256k");
        for (int i = 0; i < 12; i++) _rig.Cdn.Add($"ui/f{i:D2}.ab", 60_000, i);
        _rig.Cdn.WriteManifest();
        _rig.MarkExtracted();

        AssertRefusedBeforeWriting();
    }

    [SkippableFact]
    public void A_file_system_filling_up_during_the_update_stops_it_without_recording_what_was_not_written()
    {
        MountDataFolder("512k");
        for (int i = 0; i < 12; i++) _rig.Cdn.Add($"ui/f{i:D2}.ab", 30_000, i);
        _rig.Cdn.WriteManifest();
        _rig.MarkExtracted();
        _rig.Cdn.Server[0].Switches.BytesPerSecond = 60_000;

        _rig.Start();
        Assert.True(_rig.RunUntil(() => _rig.Updater.status == UpdateState.Fetching));
        // the space check has passed; something else now takes the rest of the disk
        FillUp(Path.Combine(_mount!, "filler"));
        Assert.True(_rig.RunUntil(() => AppConst.isDiskFull));
        _rig.RunFor(5, 0.25);

        Assert.Equal(0, _rig.Completions);
        Assert.Equal(1, _rig.DiskFullAlerts);
        foreach (var path in Md5Manager.localResDict!.Keys)
            Assert.Equal(_rig.Cdn.Bytes(path), _rig.Saved(path));
    }

    /// <summary>Makes the data folder a tmpfs of <paramref name="size"/>; skips the test where that cannot be done.</summary>
    private void MountDataFolder(string size)
    {
        Skip.IfNot(Environment.IsPrivilegedProcess && OperatingSystem.IsLinux(),
            "needs root on Linux to mount a small tmpfs as the data folder");
        _mount = Path.Combine(_rig.DataFolder, "nimbus");
        Directory.CreateDirectory(_mount);
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", _mount) == 0, "mounting a tmpfs failed");
    }

    private static void FillUp(string path)
    {
        var block = new byte[4096];
        using var filler = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void An_update_larger_than_any_disk_shows_the_alert_and_records_the_event_before_a_byte_is_written()
    {
        // two gigabytes declared a thousand times: no file needs to exist, nothing may be requested
        var lines = Enumerable.Range(0, 1000).Select(i => $"ui/huge{i}.ab|{new string('a', 32)}|2000000000");
        Directory.CreateDirectory(Path.Combine(_rig.Cdn.Root, CdnFixture.Dir));
        File.WriteAllText(Path.Combine(_rig.Cdn.Root, CdnFixture.Dir, "files.txt"), string.Join("\n", lines) + "\n");
        _rig.MarkExtracted();

        AssertRefusedBeforeWriting();
    }

    private void AssertRefusedBeforeWriting()
    {
        var analytics = new RecordingAnalytics();
        Util.analytics = analytics;
        _rig.Start();
        Assert.True(_rig.RunUntil(() => AppConst.isDiskFull));
        _rig.RunFor(5, 0.25);

        Assert.Equal(1, _rig.DiskFullAlerts);
        Assert.Equal(["disk_full"], analytics.Events);
        Assert.Equal(0, _rig.Completions);
        Assert.Equal(1, _rig.Cdn.Server.TotalRequests);
        Assert.Equal(0, _rig.Updater.runningCount + _rig.Updater.downloadCount);
        Assert.Empty(Directory.EnumerateFiles(_rig.DataPath, "*.ab*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_disk_found_full_elsewhere_stops_the_update_where_it_is()
    {
        for (int i = 0; i < 30; i++) _rig.Cdn.Add($"ui/f{i:D2}.ab", 4000, i);
        _rig.Cdn.WriteManifest();
        _rig.MarkExtracted();
        _rig.Cdn.Server[0].Switches.BytesPerSecond = 40_000;

        _rig.Start();
        Assert.True(_rig.RunUntil(() => _rig.Updater.downloadCount >= 3));
        Util.OnDiskFull();
        int done = _rig.Updater.downloadCount;
        _rig.Cdn.Server[0].Switches.BytesPerSecond = 0;
        _rig.RunFor(30, 0.25);

        Assert.Equal(done, _rig.Updater.downloadCount);
        Assert.Equal(0, _rig.Completions);
        Assert.Equal(1, _rig.DiskFullAlerts);
        Assert.Equal(UpdateState.Fetching, _rig.Updater.status);
    }

    private static int Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit(10_000);
        return p.ExitCode;
    }

    private sealed class RecordingAnalytics : IAnalyticsEvents
    {
        public List<string> Events { get; } = new();

        public void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? properties) => Events.Add(eventName);
    }
}
