using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework;
using Nimbus.Framework.Assets;

namespace Nimbus.Bench.Assets;

/// <summary>
/// The load core's frame update with 2,000 live tasks over 5,000 units: with every task loaded
/// (nothing to advance; the baseline) and with all 2,000 still waiting for a bundle to open.
/// </summary>
[MemoryDiagnoser]
public class LoadManagerBenchmarks
{
    private const int Tasks = 2000, Units = 5000;
    private HeadlessHost? host;
    private readonly List<LoadTask> all = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { LogToConsole = false, DataPath = Path.GetTempPath() });
        AppConst.disableUpdate = true;
        LoadUnit.offset = 0;
        var units = Enumerable.Range(0, Units).Select(i => LoadManager.CreateUnit($"bench/u{i}")).ToArray();
        foreach (var u in units)
        {
            u.abCreateRequest = null;
            u.isDone = true;
        }
        for (int t = 0; t < Tasks; t++)
        {
            var task = new LoadTask($"bench/t{t}.unity3d");
            // each task needs its own bundle and a few shared ones, the way panels share their art
            task.units.Add(units[(t * 7) % Units]);
            task.units.Add(units[(t * 13 + 1) % Units]);
            task.units.Add(units[t % Units]);
            LoadManager.loadTaskDict[task.taskName] = task;
            all.Add(task);
        }
    }

    [IterationSetup(Target = nameof(UpdateWhileLoading))]
    public void StartLoading()
    {
        LoadManager.loadTaskList.Clear();
        foreach (var task in all)
        {
            task.isDone = false;
            var own = task.units[^1];
            own.isDone = false;
            own.abCreateRequest = new AssetBundleCreateRequest();
            LoadManager.loadTaskList.Add(task);
        }
    }

    [IterationSetup(Target = nameof(UpdateWithNothingLoading))]
    public void AllLoaded() => LoadManager.loadTaskList.Clear();

    [Benchmark(Baseline = true)]
    public void UpdateWithNothingLoading() => LoadManager.Update();

    [Benchmark]
    public void UpdateWhileLoading() => LoadManager.Update();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
