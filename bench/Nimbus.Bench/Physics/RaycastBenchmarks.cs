using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.Bench.Physics;

/// <summary>
/// 5,000 static colliders (boxes, spheres and capsules, a third each) scattered over a 1,000 × 1,000 city of
/// 20 high, and 1,000 rays cast down and across it from above, nearest hit each: through the physics scene
/// against a loop over every collider (the baseline), in the same run. A benchmark call casts all 1,000 rays.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int Colliders = 5000, Rays = 1000;
    private HeadlessHost? host;
    private Collider[] all = [];
    private Ray[] rays = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var random = new Random(12);
        all = new Collider[Colliders];
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = new Vector3(random.NextSingle() * 1000f, random.NextSingle() * 20f, random.NextSingle() * 1000f);
            go.transform.rotation = Rotation.Euler(new Vector3(0, random.NextSingle() * 360f, 0));
            all[i] = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
        }
        rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var origin = new Vector3(random.NextSingle() * 1000f, 60f, random.NextSingle() * 1000f);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -1f, random.NextSingle() - 0.5f));
            rays[i] = new Ray(origin, direction);
        }
        Engine.Physics.Raycast(rays[0]);   // builds the tree before the measured calls
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// rays that hit: {SceneQuery()} of {Rays} (brute force: {BruteForce()})");
        host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        int hits = 0;
        foreach (var ray in rays)
        {
            float best = float.PositiveInfinity;
            foreach (var c in all)
                if (c.Raycast(ray, out var hit, 200f) && hit.distance < best) best = hit.distance;
            if (best < float.PositiveInfinity) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int SceneQuery()
    {
        int hits = 0;
        foreach (var ray in rays)
            if (Engine.Physics.Raycast(ray, out _, 200f)) hits++;
        return hits;
    }
}
