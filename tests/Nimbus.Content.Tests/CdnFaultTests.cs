using Nimbus.DevServer.Cdn;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Script;
using Nimbus.Framework.Update;

namespace Nimbus.Content.Tests;

/// <summary>A bundle the device lacks, fetched from the local CDN (two hosts) with its fault switches on the first host.</summary>
[Collection("Engine")]
public sealed class CdnFaultTests : GameFixture
{
    private const string Bundle = "art/icons.unity3d", Served = "assets/Windows/Develop/StreamingAssets/" + Bundle;

    public static TheoryData<string, Action<CdnSwitches>, string?, int> Faults => new()
    {
        { "slow line: arrives on the first try", s => s.BytesPerSecond = 4000, null, 1 },
        { "stalled transfer: the other host", s => { s.StallAfterBytes = 10; s.StallPath = Bundle; }, null, 2 },
        { "failing host: the other host", s => s.FailFirst(Bundle, 2), null, 2 },
        { "missing everywhere", s => s.SetMissing(Bundle), "404", 3 },
        { "corrupt everywhere", s => s.SetCorrupt(Bundle), "MD5_MISMATCH", 3 },
    };

    [Theory, MemberData(nameof(Faults))]
    public async Task A_fetch_survives_or_fails_as_the_fault_demands(string what, Action<CdnSwitches> fault, string? error, int requests)
    {
        Build();
        // the CDN's slow lines keep the client's game time
        var time = new ClockTimeProvider();
        await using var cdn = await CdnServer.StartAsync(Options.CdnRoot, 2, time);
        fault(cdn[0].Switches);
        // missing and corrupt files are so on every host
        if (error is not null) fault(cdn[1].Switches);
        using var host = new HeadlessHost(new EngineOptions { DataPath = Path.Combine(Root, "device"), StreamingAssetsPath = Options.PackageDir, LogToConsole = false });
        time.Clock = host.Clock;
        UseGameSettings();
        var app = new GameObject("Main");
        app.AddComponent<TickManager>();
        app.AddComponent<ResourceManager>();
        AppConst.enablePackageLoad = false;
        AppConst.disableUpdate = false;
        AppInfoCS.CDNDir = "Develop";
        AppInfoCS.cdnHostList = [cdn[0].Host, cdn[1].Host];
        AppInfoCS.CDNAddress = cdn[0].Host + "/assets/Windows/Develop/StreamingAssets/";
        Md5Manager.serverResDict = FileSizeAndMD5.GetAllResInfoDict(Path.Combine(Options.CdnDir("Windows"), "files.txt"));

        string? failed = null;
        bool loaded = false;
        LoadManager.CreateTask(Bundle, () => loaded = true, e => failed = e);
        // game time waits while the fetch has bytes on their way, so it sees the line, not the machine's load
        ClientRig.Pump(host, () => loaded || failed is not null, 1.0, what,
            caughtUp: () => LoadManager.GetUnit(Bundle)?.loadingFileInfo?.request is not { isDone: false } r
                            || cdn.IsCaughtUp(r.url, (long)r.downloadedBytes));
        if (error is null)
        {
            Assert.True(loaded, what + ": " + failed);
            Assert.NotNull(LoadManager.GetUnit(Bundle)!.GetAssetBundle());
            Assert.True(File.Exists(GamePath.DataPath + Bundle));
        }
        else
        {
            Assert.Contains(error, failed);
            Assert.False(File.Exists(GamePath.DataPath + Bundle));
        }
        Assert.Equal(requests, cdn.RequestCount(Served));
    }
}
