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
    public void A_full_file_system_stops_the_update_without_recording_what_was_not_written()
    {
        Skip.IfNot(Environment.IsPrivilegedProcess && OperatingSystem.IsLinux(),
            "needs root on Linux to mount a small tmpfs as the data folder");
        _mount = Path.Combine(_rig.DataFolder, "nimbus");
        Directory.CreateDirectory(_mount);
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", _mount) == 0, "mounting a tmpfs failed");
        for (int i = 0; i < 12; i++) _rig.Cdn.Add($"ui/f{i:D2}.ab", 60_000, i);
        _rig.Cdn.WriteManifest();
        _rig.MarkExtracted();

        _rig.Start();
        Assert.True(_rig.RunUntil(() => AppConst.isDiskFull));
        int queued = _rig.Updater.needUpdateList.Count;
        Thread.Sleep(300); // transfers started before the flag still reach the server
        int requests = _rig.Cdn.Server.TotalRequests;
        _rig.RunFor(10, 0.25);

        Assert.Equal(queued, _rig.Updater.needUpdateList.Count);

        Assert.Equal(0, _rig.Completions);
        Assert.Equal(1, _rig.DiskFullAlerts);
        Assert.Equal(requests, _rig.Cdn.Server.TotalRequests);
        Assert.NotEmpty(_rig.Updater.needUpdateList.Concat(_rig.Updater.loadingList));
        foreach (var path in Md5Manager.localResDict!.Keys)
            Assert.Equal(_rig.Cdn.Bytes(path), _rig.Saved(path));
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
        Assert.Equal(2, _rig.Updater.status);
    }

    private static int Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit(10_000);
        return p.ExitCode;
    }
}
