using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Raylib;
using Nimbus.Engine.Raylib.Gpu;
using Nimbus.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Nimbus.Bench.Effects;

/// <summary>
/// One frame with 10,000 live particles: the engine simulating them and drawing them as one batch of camera-facing
/// quads, against raylib drawing 10,000 billboards at the same places with its own batch; and the engine's CPU share of
/// that frame alone (simulation and batch building, handed to a device that draws nothing). Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBenchmarks
{
    private const int Width = 1280, Height = 720, Count = 10_000;
    private HeadlessHost? _host;
    private RaylibGraphicsDevice? _device;
    private readonly NullGraphicsDevice _noDraw = new() { screenWidth = Width, screenHeight = Height };
    private ParticleSystem _system = null!;
    private Raylib_cs.Texture2D _rawTexture;
    private Raylib_cs.Camera3D _rawCamera;
    private readonly Vector3[] _positions = new Vector3[Count];

    [GlobalSetup]
    public void Setup()
    {
        RaylibBackend.OpenWindow(Width, Height, "bench", Raylib_cs.ConfigFlags.HiddenWindow);
        _host = new HeadlessHost();
        Screen.SetSize(Width, Height);
        _device = new RaylibGraphicsDevice();
        Graphics.device = _device;

        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -20);
        var go = new GameObject("fx");
        go.SetActive(false);
        _system = go.AddComponent<ParticleSystem>();
        _system.useAutoRandomSeed = false;
        _system.randomSeed = 5;
        _system.main.maxParticles = Count;
        _system.main.startLifetime = 1e6f;
        _system.main.startSpeed = new MinMaxCurve(0.01f, 0.1f);
        _system.main.startSize = 0.2f;
        _system.shape.shapeType = ParticleSystemShapeType.Sphere;
        _system.shape.radius = 6;
        _system.emission.rateOverTime = 0f;
        _system.emission.SetBursts([new ParticleBurst(0, Count)]);
        _system.colorOverLifetime.enabled = true;
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find(Shader.DefaultUIName)!);
        go.SetActive(true);
        EngineFrame();
        if (_system.particleCount != Count) throw new InvalidOperationException($"{_system.particleCount} particles live");

        var live = new ParticleSystem.Particle[Count];
        _system.GetParticles(live);
        for (int i = 0; i < Count; i++) _positions[i] = live[i].position * new Vector3(-1, 1, 1);
        var image = RL.GenImageColor(4, 4, Raylib_cs.Color.White);
        _rawTexture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        _rawCamera = new Raylib_cs.Camera3D(new Vector3(0, 0, 20), Vector3.Zero, Vector3.UnitY, 60, Raylib_cs.CameraProjection.Perspective);
    }

    [Benchmark(Baseline = true)]
    public void RaylibBillboards()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode3D(_rawCamera);
        for (int i = 0; i < Count; i++) RL.DrawBillboard(_rawCamera, _rawTexture, _positions[i], 0.2f, Raylib_cs.Color.White);
        RL.EndMode3D();
        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame()
    {
        RL.BeginDrawing();
        _host!.Step(1.0 / 60);
        FrameRenderer.Render(_device!);
        RL.EndDrawing();
    }

    /// <summary>The same frame without the GPU: the step simulates, the renderer builds the batch, nothing is drawn.</summary>
    [Benchmark]
    public void EngineCpuOnly()
    {
        _host!.Step(1.0 / 60);
        FrameRenderer.Render(_noDraw);
        if (_noDraw.lastParticleBatch?.vertexCount != Count * 6) throw new InvalidOperationException("the batch lost particles");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device?.Dispose();
        _host?.Dispose();
        RL.CloseWindow();
    }
}
