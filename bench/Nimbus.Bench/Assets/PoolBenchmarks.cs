using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework.Assets;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Bench.Assets;

/// <summary>Taking an object from a pool and giving it back, against instantiating and destroying the same 20-object template.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private HeadlessHost? host;
    private GameObject template = null!;
    private GameObjectPool pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var w = new BundleWriter("bench/fx.unity3d");
        w.Add("Bullet.prefab", AssetKind.Template, PayloadCodec.Template(AssetBundleBenchmarks.Tree(20)));
        template = AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<GameObject>("Bullet.prefab")!;
        pool = new GameObjectPool("", "bullets", template, 4, 16);
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy() => Object.DestroyImmediate(Object.Instantiate(template));

    [Benchmark]
    public void ObtainAndFree() => pool.Free("bullets", pool.Obtain());

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        host?.Dispose();
    }
}
