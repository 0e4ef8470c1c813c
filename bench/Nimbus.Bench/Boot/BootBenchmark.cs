using BenchmarkDotNet.Attributes;
using Nimbus.App.Launch;
using Nimbus.Content.Build;
using Nimbus.DevServer;
using Nimbus.Engine;
using Nimbus.Framework;

namespace Nimbus.Bench.Boot;

/// <summary>
/// A start-up of the demo client to the scripts' "initialize": splash off, nothing to update (the
/// data folder was filled by a first start), the local stack warm. Frames of 1/30 s on the
/// headless clock; the baseline is the same client start stopped right after its first frame.
/// </summary>
[MemoryDiagnoser]
public class BootBenchmark
{
    private string _root = "";
    private string _content = "";
    private LocalStack _stack = null!;
    private HeadlessHost? _host;
    private readonly List<int> _frames = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("nimbus-bench-boot-").FullName;
        string repo = RepositoryRoot();
        string build = Path.Combine(_root, "build");
        ContentBuilder.Build(new BuildOptions(Path.Combine(repo, "game"), build));
        Environment.SetEnvironmentVariable("NIMBUS_CDN_ROOT", Path.Combine(build, "cdn"));
        _stack = LocalStack.StartAsync(Nimbus.Formats.Settings.BuildSettingsFile.Load(Path.Combine(repo, BuildSettings.RelativePath))).GetAwaiter().GetResult();

        string config = Path.Combine(_root, "config");
        foreach (string file in Directory.EnumerateFiles(Path.Combine(repo, "game/config"), "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(config, "game/config", Path.GetRelativePath(Path.Combine(repo, "game/config"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        _content = RunContent.Prepare([config, Path.Combine(build, "package")], Path.Combine(_root, "content"),
            LaunchOptions.Parse(["--no-splash"]), _stack.Urls["directory"]);
        StartToInitialize();                                     // the first start extracts and fills the data folder
        _frames.Clear();
    }

    [Benchmark(Baseline = true)]
    public void FirstFrame()
    {
        (_host, _) = HeadlessClient.Start(_content, Path.Combine(_root, "data"));
        _host.Step();
        _host.Dispose();
    }

    [Benchmark]
    public int ToInitialize() => StartToInitialize();

    private int StartToInitialize()
    {
        (_host, _) = HeadlessClient.Start(_content, Path.Combine(_root, "data"));
        if (!_host.RunUntil(HeadlessClient.ScriptsInitialized, TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the client did not reach initialize");
        int frames = Time.frameCount;
        _frames.Add(frames);
        _host.Dispose();
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames.Count > 0)
            Console.WriteLine($"// frames to initialize: min {_frames.Min()}, max {_frames.Max()}, mean {_frames.Average():0.0}");
        _stack.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Environment.SetEnvironmentVariable("NIMBUS_CDN_ROOT", null);
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Nimbus.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
