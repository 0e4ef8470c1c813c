
namespace Nimbus.Framework.Tests.Update;

[Collection("Engine")]
public sealed class InterruptedUpdateTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void A_killed_update_does_not_fetch_again_what_it_had_saved_and_recorded()
    {
        var cdn = _rig.Cdn;
        for (int i = 0; i < 60; i++) cdn.Add($"ui/f{i:D2}.ab", 20_000, i);
        cdn.WriteManifest();
        cdn.Server[0].Switches.BytesPerSecond = 25_000;
        // the interrupted client is another process, running in real time
        _rig.CdnOnGameClock = false;
        string manifest = Path.Combine(_rig.DataFolder, "nimbus", "files.txt");

        UpdateProbe.RunUntilKilled(_rig.DataFolder, cdn.Server[0].Host, () => RecordedCount(manifest) >= 10, "saved its manifest");
        var recorded = Framework.Update.FileSizeAndMD5.GetAllResInfoDict(manifest);
        Assert.InRange(recorded.Count, 10, 59);
        foreach (var path in recorded.Keys) Assert.Equal(cdn.Bytes(path), File.ReadAllBytes(Path.Combine(_rig.DataFolder, "nimbus", path)));

        cdn.Server[0].Switches.BytesPerSecond = 0;
        _rig.CdnOnGameClock = true;
        cdn.Server.ResetCounts();
        _rig.NewStart();
        _rig.Start();
        _rig.RunToCompletion();

        Assert.All(recorded.Keys, path => Assert.Equal(0, cdn.Server.RequestCount(path)));
        Assert.Equal(60 - recorded.Count + 1, cdn.Server.TotalRequests);
        foreach (var path in cdn.Files.Keys) Assert.Equal(cdn.Bytes(path), _rig.Saved(path));
    }

    private static int RecordedCount(string manifest)
    {
        try
        {
            return File.Exists(manifest) ? File.ReadAllLines(manifest).Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
