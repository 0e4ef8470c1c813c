using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Nimbus.DevServer.Cdn;
using Nimbus.Engine;
using Nimbus.Framework;
using Nimbus.Framework.Update;

namespace Nimbus.Bench.Update;

/// <summary>
/// Brings an empty data folder up to date from the local CDN (2,000 files, 200 MB) with the update
/// driver, in a frame loop paced at 60 frames per second and with frames back to back, against a plain
/// download of the same files 5 and 10 at a time. Each update starts from the speed the previous one
/// measured, as a returning install does. Peak memory of each run is printed after the run ("peak managed heap").
/// </summary>
[MemoryDiagnoser]
public class UpdateBenchmark
{
    private const int FileCount = 2000;
    private const int FileSize = 100 * 1024 + 4;

    /// <summary>Transfers at once in the plain download; the driver follows its own table.</summary>
    [Params(5, 10)]
    public int Parallel;

    private string _root = "";
    private string _data = "";
    private CdnServer _cdn = null!;
    private HttpClient _http = null!;
    private readonly List<FileSizeAndMD5> _files = new();
    private PeakMemory? _peak;
    private float _lastSpeed;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("nimbus-bench-cdn-").FullName;
        string dir = Path.Combine(_root, "assets/Windows/Develop/StreamingAssets");
        var random = new Random(7);
        var bytes = new byte[FileSize];
        for (int i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            string path = $"bundles/b{i / 100:D2}/f{i:D4}.ab";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, path))!);
            File.WriteAllBytes(Path.Combine(dir, path), bytes);
            _files.Add(new FileSizeAndMD5(path, Convert.ToHexStringLower(MD5.HashData(bytes)), FileSize));
        }
        FileSizeAndMD5.WriteManifest(Path.Combine(dir, "files.txt"), _files);
        _cdn = CdnServer.StartAsync(_root, 3).GetAwaiter().GetResult();
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Parallel });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _cdn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    [IterationSetup]
    public void NewDataFolder()
    {
        _data = Directory.CreateTempSubdirectory("nimbus-bench-data-").FullName;
        _peak = new PeakMemory();
    }

    [IterationCleanup]
    public void DropDataFolder()
    {
        Console.WriteLine($"// peak managed heap {_peak!.Stop() / 1048576.0:F1} MB");
        Directory.Delete(_data, true);
    }

    [Benchmark(Baseline = true)]
    public async Task PlainDownload()
    {
        string baseUrl = _cdn[0].Host + "/assets/Windows/Develop/StreamingAssets/";
        await System.Threading.Tasks.Parallel.ForEachAsync(_files, new ParallelOptions { MaxDegreeOfParallelism = Parallel },
            async (f, token) =>
            {
                string target = Path.Combine(_data, f.filePath);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                await using var body = await _http.GetStreamAsync(baseUrl + f.filePath + "?v=" + f.MD5, token);
                await using var output = File.Create(target);
                await body.CopyToAsync(output, token);
            });
    }

    [Benchmark]
    public void ResUpdaterPaced60() => RunUpdate(1.0 / 60);

    [Benchmark]
    public void ResUpdaterBackToBack() => RunUpdate(0);

    /// <summary>
    /// One whole update on the headless engine, its clock following the wall clock so the measured speed is
    /// real. Paced, each frame is followed by a sleep to the next 1/60 s, as a game waiting for the display;
    /// back to back, each frame gives up the rest of its time slice.
    /// </summary>
    private void RunUpdate(double frameSeconds)
    {
        using var host = new HeadlessHost(new EngineOptions { DataPath = _data, LogToConsole = false });
        MyLog.EnableLog = false;
        AppInfoCS.cdnHostList = [_cdn[0].Host];
        AppInfoCS.cdnHostIndex = 0;
        AppInfoCS.SetCdnDir("Develop");
        AppInfoCS.ChangeCDNHost();
        Md5Manager.localResDict = null;
        Md5Manager.serverResDict = null;
        Directory.CreateDirectory(GamePath.DataPath);
        File.WriteAllText(GamePath.DataPath + "files.txt", "");
        if (_lastSpeed > 0) PlayerPrefs.SetFloat(Framework.Update.ResUpdater.SpeedPreference, _lastSpeed);
        var driver = new GameObject("updater").AddComponent<UpdateDriver>();
        bool done = false;
        driver.updater = new Framework.Update.ResUpdater(driver, new SilentScreen(), new RecordingUpdateReporter());
        driver.updater.StartCheck(() => done = true);
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!done)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now > 300) throw new TimeoutException("the update did not finish");
            host.Step(now - last);
            last = now;
            if (frameSeconds <= 0)
            {
                Thread.Yield();
                continue;
            }
            double next = (Math.Floor(clock.Elapsed.TotalSeconds / frameSeconds) + 1) * frameSeconds;
            int sleep = (int)Math.Ceiling((next - clock.Elapsed.TotalSeconds) * 1000);
            if (sleep > 0) Thread.Sleep(sleep);
        }
        _lastSpeed = PlayerPrefs.GetFloat(Framework.Update.ResUpdater.SpeedPreference);
    }

    /// <summary>Runs the driver's step once per frame, as the boot sequence does.</summary>
    public sealed class UpdateDriver : MonoBehaviour
    {
        public Framework.Update.ResUpdater? updater;

        public override void Update() => updater?.Update();
    }

    private sealed class SilentScreen : IUpdateScreen
    {
        public void SetText(string text) { }
        public void SetProgress(float fraction) { }
        public void ShowAlert(string text, string button, Action onAnswer) { }
    }

    /// <summary>Samples the managed heap every few milliseconds and keeps the highest value.</summary>
    private sealed class PeakMemory
    {
        private readonly Thread _thread;
        private volatile bool _stop;
        private long _peak;

        public PeakMemory()
        {
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    _peak = Math.Max(_peak, GC.GetTotalMemory(false));
                    Thread.Sleep(2);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public long Stop()
        {
            _stop = true;
            _thread.Join();
            return _peak;
        }
    }
}
