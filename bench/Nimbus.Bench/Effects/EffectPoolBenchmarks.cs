using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.Assets;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Bench.Effects;

/// <summary>
/// One frame in which 1,000 effects (a particle system with its renderer, a player and two child systems) are
/// created and returned: taken from their pool as the effect manager serves them (obtain, name, player reset) and
/// given back, against instantiating the template and destroying the copies.
/// </summary>
[MemoryDiagnoser]
public class EffectPoolBenchmarks
{
    private const int Count = 1000;
    private readonly GameObject[] _live = new GameObject[Count];
    private HeadlessHost? _host;
    private GameObject _template = null!;
    private PoolManager _pools = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var app = new GameObject("Main");
        _pools = app.AddComponent<PoolManager>();
        app.AddComponent<VFXManager>();
        _template = new GameObject("Spark");
        _template.SetActive(false);
        Spark(_template);
        for (int i = 0; i < 2; i++)
        {
            var child = new GameObject("Sub" + i);
            child.transform.SetParent(_template.transform, false);
            Spark(child);
        }
        _template.AddComponent<VFXPlayer>();
        _pools.CreatePool(_template, "Spark", Count, Count);
    }

    private static void Spark(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        go.AddComponent<ParticleSystemRenderer>();
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        for (int i = 0; i < Count; i++)
        {
            _live[i] = Object.Instantiate(_template);
            _live[i].SetActive(true);
        }
        for (int i = 0; i < Count; i++) Object.Destroy(_live[i]);
        _host!.Step();
    }

    [Benchmark]
    public void FromPoolAndBack()
    {
        for (int i = 0; i < Count; i++)
        {
            var go = _pools.ObtainObject("Spark")!;
            go.name = "Spark_pool";
            go.GetComponent<VFXPlayer>()!.Reset();
            _live[i] = go;
        }
        for (int i = 0; i < Count; i++) _pools.FreeObject("Spark", _live[i]);
        _host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
