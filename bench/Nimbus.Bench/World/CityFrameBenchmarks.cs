using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Nimbus.Bench.Render;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.Bench.World;

/// <summary>
/// One 1280×720 frame of the demo's main city as its sources describe it: the ground, five buildings and the trees
/// from game/scenes/cityscape/SerializedScene.json, their meshes from game/art/city, one light-mapped material with
/// linear fog into the camera's clear colour; idle (the camera still) and while the player drags (the camera moves every frame), against
/// an empty frame (the same loop and clear, the camera seeing no layer). <see cref="Batched"/> merges the city into
/// static batches first, as the demo does.
/// </summary>
[MemoryDiagnoser]
public class CityFrameBenchmarks : SceneFrameBenchmarks
{
    private static readonly Vector3 Focus = new(0, 0, -2);
    private const float Pitch = 52, Distance = 34;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        OpenWindow();
        string game = Path.Combine(Repository.Root, "game");

        var cam = new GameObject("CityCamera");
        _camera = cam.AddComponent<Camera>();
        _camera.clearFlags = CameraClearFlags.SolidColor;
        _camera.backgroundColor = new Color(0.78f, 0.84f, 0.9f, 1);
        _camera.fieldOfView = 45;
        _camera.farClipPlane = 200;
        Look(Focus);

        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.78f, 0.84f, 0.9f, 1);
        RenderSettings.fogStartDistance = 38;
        RenderSettings.fogEndDistance = 58;
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.55f, 1);
        var lightMap = new Texture2D(2, 2);
        lightMap.LoadImage(File.ReadAllBytes(Path.Combine(game, "art/city/lightmap.png")));
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = lightMap }];

        var material = new Material(Shader.Find("Nimbus/World/Lightmapped")!) { renderQueue = 2000 };
        var city = new GameObject("CityRoot");
        var meshes = new Dictionary<string, Mesh>();
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "scenes/cityscape/SerializedScene.json")));
        foreach (string list in new[] { "neededObjects", "objects" })
        {
            foreach (var o in scene.RootElement.GetProperty(list).EnumerateArray())
            {
                string name = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(o.GetProperty("prefabName").GetString()!)).ToLowerInvariant();
                if (!meshes.TryGetValue(name, out var mesh))
                    meshes[name] = mesh = MeshFormat.Read(name, File.ReadAllText(Path.Combine(game, "art/city", name + ".mesh.json")));
                float F(string key) => o.GetProperty(key).GetSingle();
                var go = new GameObject(name);
                go.transform.SetParent(city.transform, false);
                go.transform.position = new Vector3(F("posX"), F("posY"), F("posZ"));
                go.transform.eulerAngles = new Vector3(F("rotX"), F("rotY"), F("rotZ"));
                go.transform.localScale = new Vector3(F("scaleX"), F("scaleY"), F("scaleZ"));
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                var renderer = go.AddComponent<MeshRenderer>();
                renderer.sharedMaterial = material;
                renderer.lightmapIndex = 0;
                renderer.lightmapScaleOffset = new Vector4(1, 1, 0, 0);
            }
        }
        if (Batched) StaticBatchingUtility.Combine(city);
        for (int i = 0; i < 3; i++) IdleFrame();
    }

    private void Look(Vector3 focus)
    {
        float pitch = Pitch * MathF.PI / 180;
        _camera.transform.position = focus + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * Distance;
        _camera.transform.eulerAngles = new Vector3(Pitch, 0, 0);
    }

    [Benchmark]
    public void IdleFrame() => Frame();

    /// <summary>The camera's focus sweeps across the town and back, a step each frame, as under a dragging finger.</summary>
    [Benchmark]
    public void DragFrame()
    {
        _frame++;
        Look(Focus + new Vector3(8 * MathF.Sin(_frame * 0.05f), 0, 4 * MathF.Cos(_frame * 0.05f)));
        Frame();
    }
}
