using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Bench.Render;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.World;

namespace Nimbus.Bench.World;

/// <summary>
/// One 1280×720 frame of a world map like the demo's: 300 ground tiles, 500 map objects with colliders,
/// the fog of war (20 × 15 cells, round view with blur and fade) following an army that a navigation agent
/// marches back and forth over a 40 × 30 mesh, against an empty frame (the same frame loop and camera clear,
/// the camera seeing no layer). <see cref="Batched"/> merges the ground and the map objects into static batches
/// first, as the demo does.
/// </summary>
[MemoryDiagnoser]
public class WorldMapFrameBenchmarks : SceneFrameBenchmarks
{
    private const int MapObjects = 500;
    private GameObject _map = null!;
    private NavMeshAgent _army = null!;
    private WarMist _fog = null!;

    [GlobalSetup]
    public void Setup()
    {
        OpenWindow();

        var cam = new GameObject("WorldCamera");
        cam.transform.position = new Vector3(20, 25, -5);
        cam.transform.eulerAngles = new Vector3(56, 0, 0);
        _camera = cam.AddComponent<Camera>();
        _camera.backgroundColor = new Color(0.08f, 0.1f, 0.12f, 1);

        _map = new GameObject("Map");
        var quad = Mesh.CreateQuad();
        var box = Mesh.CreateBox();
        Material Solid(float r, float g, float b) => new(Shader.Find("Unlit/Color")!) { color = new Color(r, g, b, 1), renderQueue = 2000 };
        var grass = Solid(0.36f, 0.58f, 0.3f);
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 15; z++)
                Place("Tile", quad, grass, new Vector3(x * 2 + 1, 0, z * 2 + 1), new Vector3(2, 2, 1)).transform.eulerAngles = new Vector3(90, 0, 0);
        var red = Solid(0.75f, 0.2f, 0.18f);
        var random = new Random(3);
        for (int i = 0; i < MapObjects; i++)
            Place("Den", box, red, new Vector3(random.NextSingle() * 40, 0.4f, random.NextSingle() * 30), new Vector3(0.6f, 0.8f, 0.6f)).AddComponent<BoxCollider>();
        if (Batched) StaticBatchingUtility.Combine(_map);

        var source = new List<Vector3>();
        var triangles = new List<int>();
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 30; z++)
            {
                int v = source.Count;
                source.AddRange([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
                triangles.AddRange([v, v + 1, v + 2, v, v + 2, v + 3]);
            }
        NavMesh.AddNavMeshData(NavMeshBuilder.Build([new NavMeshBuildSource(source.ToArray(), triangles.ToArray())], new NavMeshBuildSettings(agentRadius: 0.4f)));
        var army = Place("Army", box, Solid(0.25f, 0.45f, 0.95f), new Vector3(2, 0.5f, 2), Vector3.One);
        _army = army.AddComponent<NavMeshAgent>();
        _army.speed = 3;

        var fogGo = Place("Fog", quad, new Material(Shader.Find("Nimbus/World/FogOfWar")!), new Vector3(20, 1.3f, 15), Vector3.One);
        fogGo.transform.eulerAngles = new Vector3(90, 0, 0);
        _fog = fogGo.AddComponent<WarMist>();
        _fog.MoreCol = _fog.MoreRow = 1;
        _fog.IsCircleView = true;
        _fog.InitGrid(20, 15, 3);
        for (int x = 0; x < 20; x++)
            for (int y = 0; y < 15; y++) _fog.InitGridColor(x, y, 1);
        _fog.Init();
        for (int i = 0; i < 3; i++) MapFrame();
    }

    private GameObject Place(string name, Mesh mesh, Material material, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(_map.transform, false);
        go.transform.position = at;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    [Benchmark]
    public void MapFrame()
    {
        if (!_army.hasPath || _army.remainingDistance < 0.5f)
            _army.SetDestination(_army.transform.position.X < 20 ? new Vector3(37, 0, 27) : new Vector3(2, 0, 2));
        var p = _army.transform.position;
        _fog.ShowViewByCenter(p.X / 2 - 0.5f, p.Z / 2 - 0.5f);
        Frame();
    }
}
