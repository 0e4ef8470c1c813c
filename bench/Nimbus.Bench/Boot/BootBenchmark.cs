using BenchmarkDotNet.Attributes;
using Nimbus.App.Launch;
using Nimbus.Engine;

namespace Nimbus.Bench.Boot;

/// <summary>
/// A start-up of the demo client to the scripts' "initialize": splash off, nothing to update (the
/// data folder was filled by a first start), the local stack warm. Frames of 1/30 s on the
/// headless clock; the baseline is the same client start stopped right after its first frame.
/// </summary>
[MemoryDiagnoser]
public class BootBenchmark
{
    private DemoStack _demo = null!;
    private HeadlessHost? _host;
    private readonly List<int> _frames = new();

    [GlobalSetup]
    public void Setup()
    {
        _demo = new DemoStack();
        StartToInitialize();                                     // the first start extracts and fills the data folder
        _frames.Clear();
    }

    [Benchmark(Baseline = true)]
    public void FirstFrame()
    {
        (_host, _) = HeadlessClient.Start(_demo.content, _demo.dataDir);
        _host.Step();
        _host.Dispose();
    }

    [Benchmark]
    public int ToInitialize() => StartToInitialize();

    private int StartToInitialize()
    {
        (_host, _) = HeadlessClient.Start(_demo.content, _demo.dataDir);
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
        _demo.Dispose();
    }
}
