using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.World;

namespace Nimbus.Bench.World;

/// <summary>
/// The CPU side of one fog-of-war view move (the two rectangles recomputed and written, the texture
/// applied, the blits issued to a device that draws nothing), with the default 11 × 11 grid and with 200 × 200.
/// </summary>
[MemoryDiagnoser]
public class FogMoveBenchmarks
{
    private HeadlessHost? host;
    private WarMist fog = null!;
    private int step;

    [Params(11, 200)]
    public int Cells;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var go = new GameObject("Fog");
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Nimbus/World/FogOfWar")!);
        fog = go.AddComponent<WarMist>();
        fog.InitGrid(Cells, Cells, 2);
        for (int y = 0; y < Cells; y++)
            for (int x = 0; x < Cells; x++) fog.InitGridColor(x, y, 1);
        fog.Init();
        fog.ShowViewByCenter(Cells / 2f, Cells / 2f);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Move()
    {
        step = (step + 1) % 4;
        fog.ShowViewByCenter(Cells / 2f + step, Cells / 2f);
    }
}
