using Nimbus.Engine;
using Nimbus.Engine.IO;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

/// <summary>
/// One client start against the real local CDN: a headless engine on a stepped clock with its own data
/// folder, the CDN on three hosts in the configuration, and the update driver run once per frame. The CDN's
/// slow lines keep the engine's clock, and every frame the rig steps waits until the client has received all
/// that its file transfers could send by then: game time never runs on while bytes are on their way.
/// </summary>
internal sealed class UpdateRig : IAsyncDisposable
{
    private static readonly TimeSpan RealTimeout = TimeSpan.FromSeconds(60);

    /// <summary>Game time after which a condition that still does not hold has failed (once the real time-out has passed too).</summary>
    private const double GameTimeout = 600;

    private static readonly IClock MachineClock = new StopwatchClock();
    private readonly ClockTimeProvider _time;
    private bool _cdnOnGameClock = true;

    private UpdateRig(CdnFixture cdn, ClockTimeProvider time, string dataFolder)
    {
        Cdn = cdn;
        _time = time;
        DataFolder = dataFolder;
        PackageFolder = dataFolder + "-package";
        Directory.CreateDirectory(PackageFolder);
    }

    /// <summary>The application's packaged content (read-only to the client).</summary>
    public string PackageFolder { get; }

    public CdnFixture Cdn { get; }
    public string DataFolder { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public RecordingScreen Screen { get; private set; } = null!;
    public RecordingUpdateReporter Reporter { get; private set; } = null!;
    public ResUpdater Updater { get; private set; } = null!;
    public int Completions { get; private set; }

    /// <summary>How often the disk-full quit alert was shown.</summary>
    public int DiskFullAlerts => _diskFullAlert.Shown;

    private readonly CountingDiskFullAlert _diskFullAlert = new();
    public string DataPath => GamePath.DataPath;

    public static async Task<UpdateRig> StartAsync()
    {
        var time = new ClockTimeProvider();
        var cdn = await CdnFixture.StartAsync(time);
        var rig = new UpdateRig(cdn, time, Directory.CreateTempSubdirectory("nimbus-client-").FullName);
        rig.NewStart();
        return rig;
    }

    /// <summary>A fresh process on the same data folder: new engine, empty in-memory manifests, first CDN host.</summary>
    public void NewStart()
    {
        Host?.Dispose();
        Host = new HeadlessHost(new EngineOptions
        {
            DataPath = DataFolder,
            StreamingAssetsPath = PackageFolder,
            LogToConsole = Environment.GetEnvironmentVariable("NIMBUS_TEST_LOG") == "1",
        });
        CdnOnGameClock = _cdnOnGameClock;
        Util.diskFullAlert = _diskFullAlert;
        AppInfoCS.cdnHostList = Cdn.Server.Hosts.Select(h => h.Host).ToList();
        AppInfoCS.SetCdnDir("Develop");
        AppInfoCS.ChangeCDNHost();
        Screen = new RecordingScreen();
        Reporter = new RecordingUpdateReporter();
        var driver = new GameObject("ResUpdaterDriver").AddComponent<UpdateDriver>();
        Updater = new ResUpdater(driver, Screen, Reporter);
        driver.updater = Updater;
        Completions = 0;
    }

    /// <summary>
    /// Whether the CDN's lines keep the engine's clock (so from the start) or the machine's, for a client that runs
    /// in real time in another process.
    /// </summary>
    public bool CdnOnGameClock
    {
        get => _cdnOnGameClock;
        set
        {
            _cdnOnGameClock = value;
            _time.Clock = value ? Host.Clock : MachineClock;
        }
    }

    /// <summary>Writes an empty local manifest, as a start after the package has been extracted has.</summary>
    public void MarkExtracted()
    {
        Directory.CreateDirectory(DataPath);
        File.WriteAllText(DataPath + "files.txt", "");
    }

    public void Start() => Updater.StartCheck(() => Completions++);

    /// <summary>Puts a file into the packaged content; the package's "files.txt" lists every file put there.</summary>
    public void AddToPackage(string path, byte[] bytes)
    {
        string full = Path.Combine(PackageFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        _package[path] = new FileSizeAndMD5(path, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), bytes.Length);
        FileSizeAndMD5.WriteManifest(Path.Combine(PackageFolder, "files.txt"), _package.Values);
    }

    /// <summary>Starts the package manifest manager as the boot sequence does and waits until it has read the manifest.</summary>
    public void LoadPackageManifest()
    {
        var manager = new GameObject("PackageResLoadManager").AddComponent<PackageResLoadManager>();
        manager.InitLocal();
        Assert.True(RunUntil(() => manager.localResDict != null), "the package manifest was not read");
    }

    private readonly Dictionary<string, FileSizeAndMD5> _package = new();

    /// <summary>Steps frames until the completion has run.</summary>
    public void RunToCompletion(double secondsPerFrame = 1.0 / 30.0)
    {
        Assert.True(RunUntil(() => Completions > 0, secondsPerFrame), "the update did not finish");
    }

    /// <summary>
    /// Steps frames (each after a short real pause) until <paramref name="condition"/> holds; false once both ten
    /// minutes of game time and a minute of real time have passed without it. Either bound alone would make the
    /// outcome depend on the machine's speed: a long slow transfer takes many frames, and on a busy machine each
    /// of them takes longer, while a condition that waits on work beside the frames needs real time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double secondsPerFrame = 1.0 / 30.0)
    {
        var deadline = DateTime.UtcNow + RealTimeout;
        for (double played = 0; !condition(); played += secondsPerFrame)
        {
            if (played > GameTimeout && DateTime.UtcNow > deadline) return false;
            Thread.Sleep(1);
            Step(secondsPerFrame);
        }
        return true;
    }

    /// <summary>Runs frames of <paramref name="secondsPerFrame"/> game time, each after a short real pause.</summary>
    public void RunFor(double gameSeconds, double secondsPerFrame, int realMillisPerFrame = 2)
    {
        for (double t = 0; t < gameSeconds; t += secondsPerFrame)
        {
            Thread.Sleep(realMillisPerFrame);
            Step(secondsPerFrame);
        }
    }

    /// <summary>
    /// One frame, then frames that take no game time until every file transfer and web request has brought what its
    /// line could send by now (or has ended: its end reaches the updater in a frame).
    /// </summary>
    private void Step(double seconds)
    {
        Host.Step(seconds);
        var deadline = DateTime.UtcNow + RealTimeout;
        while (!TransfersCaughtUp())
        {
            Assert.True(DateTime.UtcNow < deadline, "a file transfer did not arrive");
            Thread.Sleep(1);
            Host.Step(0);
        }
    }

    private readonly List<LoadingFileInfo> _running = new();
    private readonly List<WebRequest> _requests = new();

    /// <summary>The file transfers and the web requests (the manifest) in flight have all their lines could send.</summary>
    private bool TransfersCaughtUp()
    {
        Updater.CopyRunning(_running);
        foreach (var file in _running)
        {
            if (file.request is not { isDone: false } request) continue;
            if (!CaughtUp(request.url, request.downloadedBytes)) return false;
        }
        Host.CopyWebRequestsInFlight(_requests);
        return _requests.All(r => CaughtUp(r.url, r.downloadedBytes));
    }

    private bool CaughtUp(string url, ulong received) => !Cdn.Serves(url) || Cdn.Server.IsCaughtUp(url, (long)received);

    public byte[] Saved(string path) => File.ReadAllBytes(DataPath + path);

    public OrderedDictionary<string, FileSizeAndMD5> LocalManifestOnDisk() => FileSizeAndMD5.GetAllResInfoDict(DataPath + "files.txt");

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Cdn.DisposeAsync();
        Directory.Delete(DataFolder, true);
        Directory.Delete(PackageFolder, true);
    }

    public sealed class UpdateDriver : MonoBehaviour
    {
        public ResUpdater? updater;

        public override void Update() => updater?.Update();
    }
}

/// <summary>Counts the disk-full alerts instead of showing them (answering would quit).</summary>
internal sealed class CountingDiskFullAlert : IDiskFullAlert
{
    public int Shown { get; private set; }

    public void Show(Action onAnswer) => Shown++;
}

/// <summary>Keeps what the update shows, for the assertions.</summary>
internal sealed class RecordingScreen : IUpdateScreen
{
    public List<string> Texts { get; } = new();
    public List<float> Progress { get; } = new();
    public List<(string text, string button, Action answer)> Alerts { get; } = new();

    public string LastText => Texts.Count == 0 ? "" : Texts[^1];

    public void SetText(string text) => Texts.Add(text);

    public void SetProgress(float fraction) => Progress.Add(fraction);

    public void ShowAlert(string text, string button, Action onAnswer) => Alerts.Add((text, button, onAnswer));
}
