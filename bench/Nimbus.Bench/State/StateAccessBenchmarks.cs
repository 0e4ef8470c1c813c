using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Framework;
using Nimbus.Framework.Assets;

namespace Nimbus.Bench.State;

/// <summary>
/// What a static name costs now that it reaches the current engine run or client: 1,000 reads of an engine
/// value, a configuration value and a load table, against 1,000 reads of a plain static field.
/// </summary>
public class StateAccessBenchmarks
{
    private const int Reads = 1000;
    private static float plainStatic = 1f / 30f;
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Step();
    }

    [Benchmark(Baseline = true)]
    public float PlainStaticField()
    {
        float sum = 0;
        for (int i = 0; i < Reads; i++) sum += plainStatic;
        return sum;
    }

    [Benchmark]
    public float EngineRunValue()
    {
        float sum = 0;
        for (int i = 0; i < Reads; i++) sum += Time.deltaTime;
        return sum;
    }

    [Benchmark]
    public int ClientValue()
    {
        int sum = 0;
        for (int i = 0; i < Reads; i++) sum += AppConst.language.Length;
        return sum;
    }

    [Benchmark]
    public int ClientTable()
    {
        int sum = 0;
        for (int i = 0; i < Reads; i++) sum += LoadManager.loadTaskDict.Count;
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
