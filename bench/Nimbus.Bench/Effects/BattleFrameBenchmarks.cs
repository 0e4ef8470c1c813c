using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.Bench.Render;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.Bench.Effects;

/// <summary>
/// One frame of the demo battle's field as the battle camera sees it at 1280 × 720: a light-mapped ground and
/// dressing in linear fog under a sky, two fighters, the camp fire's particles; with or without the camp fire's
/// point light, and with or without a fireball trail circling the field. Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private const int Width = 1280, Height = 720;
    private BenchWindow? _window;
    private Transform? _ball;
    private float _angle;

    [Params(false, true)]
    public bool Glow { get; set; }

    [Params(false, true)]
    public bool Trail { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _window = new BenchWindow(Width, Height);
        var eye = new GameObject("BattleCamera");
        eye.transform.position = new Vector3(0, 9, -16);
        eye.transform.eulerAngles = new Vector3(28, 0, 0);
        var cam = eye.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.clearFlags = CameraClearFlags.Skybox;
        var sky = new Material(Shader.Find("Nimbus/World/Skybox")!);
        sky.SetColor("_SkyColor", new Color(0.35f, 0.5f, 0.75f, 1));
        sky.SetColor("_HorizonColor", new Color(0.72f, 0.74f, 0.78f, 1));
        sky.SetColor("_GroundColor", new Color(0.4f, 0.38f, 0.35f, 1));
        RenderSettings.skybox = sky;
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 14;
        RenderSettings.fogEndDistance = 42;
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.5f, 1);
        var lightmap = new Texture2D(64, 64);
        lightmap.SetPixels32(Enumerable.Repeat(new Color32(110, 110, 100, 255), 64 * 64).ToArray());
        lightmap.Apply();
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = lightmap }];

        var ground = new Mesh
        {
            vertices = [new(-12, 0, -12), new(12, 0, -12), new(12, 0, 12), new(-12, 0, 12)],
            uv = [new(0, 0), new(6, 0), new(6, 6), new(0, 6)],
            uv2 = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            triangles = [0, 2, 1, 0, 3, 2],
        };
        Solid("Ground", ground, Vector3.Zero, Vector3.One, new Color(0.45f, 0.62f, 0.32f, 1), lit: true);
        var box = Mesh.CreateBox();
        box.uv2 = box.uv;
        foreach (var (at, size) in new[] { (new Vector3(-4, 0.6f, 3), new Vector3(1.6f, 1.2f, 1.4f)), (new Vector3(5, 0.9f, 6), new Vector3(2.2f, 1.8f, 2)),
                     (new Vector3(7, 0.35f, -2), new Vector3(1, 0.7f, 1.2f)), (new Vector3(-8, 1.25f, 10), new Vector3(3, 2.5f, 2.5f)),
                     (new Vector3(-9, 0.7f, 1), new Vector3(2, 1.4f, 2)), (new Vector3(2, 1.5f, 14), new Vector3(4, 3, 3)) })
            Solid("Rock", box, at, size, new Color(0.62f, 0.58f, 0.54f, 1), lit: true);
        Solid("Hero", Mesh.CreateBox(), new Vector3(-5, 0.9f, -4), new Vector3(1, 1.8f, 1), new Color(0.25f, 0.45f, 0.95f, 1), lit: false);
        Solid("Goblin", Mesh.CreateBox(), new Vector3(5, 0.9f, 2), new Vector3(1, 1.8f, 1), new Color(0.3f, 0.7f, 0.25f, 1), lit: false);
        var flame = new Material(Shader.Find(Shader.DefaultUIName)!);
        CampFire(flame);
        if (Glow)
        {
            var glow = new GameObject("Glow");
            glow.transform.position = new Vector3(-1, 0.9f, 1);
            var light = glow.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = new Color(1, 0.55f, 0.2f, 1);
            light.intensity = 1.4f;
            light.range = 6;
        }
        if (Trail)
        {
            var ball = new GameObject("FireBall");
            var trail = ball.AddComponent<TrailRenderer>();
            trail.time = 0.5f;
            trail.widthMultiplier = 0.5f;
            trail.sharedMaterial = flame;
            _ball = ball.transform;
        }
        for (int i = 0; i < 30; i++) Frame();
    }

    private static void Solid(string name, Mesh mesh, Vector3 at, Vector3 size, Color color, bool lit)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find(lit ? "Nimbus/World/Lightmapped" : "Unlit/Color")!) { color = color, renderQueue = 2000 };
        if (lit) r.lightmapIndex = 0;
    }

    private static void CampFire(Material flame)
    {
        var go = new GameObject("CampFire");
        go.SetActive(false);
        go.transform.position = new Vector3(-1, 0.1f, 1);
        go.transform.eulerAngles = new Vector3(-90, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.main.loop = true;
        ps.main.startLifetime = new MinMaxCurve(0.6f, 1.1f);
        ps.main.startSpeed = new MinMaxCurve(1.2f, 2.2f);
        ps.main.startSize = new MinMaxCurve(0.25f, 0.5f);
        ps.emission.rateOverTime = 90f;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 12;
        ps.shape.radius = 0.35f;
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = flame;
        go.SetActive(true);
    }

    [Benchmark]
    public void Frame()
    {
        if (_ball is not null)
        {
            // a lap of the field every two seconds at 30 frames a second
            _angle += MathF.PI / 30;
            _ball.position = new Vector3(MathF.Cos(_angle) * 5, 3, MathF.Sin(_angle) * 5);
        }
        _window!.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _window?.Dispose();
}
