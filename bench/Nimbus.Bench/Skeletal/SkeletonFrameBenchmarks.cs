using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Skeletal;

namespace Nimbus.Bench.Skeletal;

/// <summary>
/// One frame of 200 animated skeletons (30 bones, one mesh of 1,000 vertices each weighted to two
/// bones): the frame loop advancing them (animation state, timelines, world transforms) and the render
/// step building their meshes, against the same frame with 200 static meshes of 1,000 vertices.
/// Headless: the null graphics device takes the draws, so this is the CPU side alone.
/// </summary>
[MemoryDiagnoser]
public class SkeletonFrameBenchmarks
{
    private const int Count = 200, Bones = 30, Vertices = 1000;
    private HeadlessHost? _host;
    private readonly NullGraphicsDevice _device = new();

    [Params(true, false)]
    public bool Animated { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Graphics.device = _device;
        new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        var asset = new SkeletonDataAsset(Chain());
        var staticMesh = StaticMesh();
        var material = new Material(Shader.Find(Shader.DefaultUIName)!) { mainTexture = new Texture2D(4, 4) };
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("unit" + i);
            go.transform.position = new Vector3(i % 20, i / 20, 0);
            if (Animated)
            {
                var s = go.AddComponent<SkeletonAnimation>();
                s.skeletonDataAsset = asset;
                s.AnimationState!.SetAnimation(0, "wave", true).trackTime = i * 0.01f;
            }
            else
            {
                go.AddComponent<MeshFilter>().sharedMesh = staticMesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = material;
            }
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        _host!.Step(1 / 30.0);
        FrameRenderer.Render(_device);
    }

    /// <summary>A chain of bones with a strip mesh along it, each vertex shared by two neighbouring bones, and a wave through the chain.</summary>
    internal static SkeletonData Chain()
    {
        var data = new SkeletonData("chain", new SkeletonAtlas(new Texture?[] { new Texture2D(4, 4) }));
        BoneData? parent = null;
        for (int b = 0; b < Bones; b++)
        {
            parent = data.AddBone("b" + b, parent);
            parent.x = b == 0 ? 0 : 10;
            parent.length = 10;
        }
        var slot = data.AddSlot("strip", data.bones[0]);
        slot.attachmentName = "strip";
        var bones = new List<int>();
        var entries = new List<float>();
        var uvs = new List<float>();
        for (int v = 0; v < Vertices; v++)
        {
            float along = v / 2 * (Bones * 10f / (Vertices / 2));
            int b = Math.Min(Bones - 2, (int)(along / 10));
            float w = along / 10 - b;
            bones.AddRange([2, b, b + 1]);
            float y = v % 2 == 0 ? -5 : 5;
            entries.AddRange([along - b * 10, y, 1 - w, along - (b + 1) * 10, y, w]);
            uvs.AddRange([along / (Bones * 10), v % 2]);
        }
        var triangles = new List<int>();
        for (int v = 0; v + 3 < Vertices; v += 2) triangles.AddRange([v, v + 1, v + 2, v + 1, v + 3, v + 2]);
        var mesh = new MeshAttachment("strip");
        mesh.SetWeighted(bones.ToArray(), entries.ToArray(), uvs.ToArray(), triangles.ToArray());
        var skin = new Skin("default");
        skin.SetAttachment(0, "strip", mesh);
        data.skins.Add(skin);
        data.defaultSkin = skin;
        var timelines = new List<Timeline>();
        for (int b = 1; b < Bones; b++)
        {
            var t = new RotateTimeline(3, b);
            t.SetFrame(0, 0, -8);
            t.SetFrame(1, 0.5f, 8);
            t.SetFrame(2, 1, -8);
            t.SetBezier(0, 0.4f, 0, 0.6f, 1);
            t.SetBezier(1, 0.4f, 0, 0.6f, 1);
            timelines.Add(t);
        }
        data.animations.Add(new SkeletalAnimation("wave", timelines.ToArray(), 1));
        return data;
    }

    private static Mesh StaticMesh()
    {
        var m = new Mesh { name = "strip" };
        m.vertices = Enumerable.Range(0, Vertices).Select(v => new Vector3(v / 2 * 0.6f, v % 2 * 10, 0)).ToArray();
        m.uv = Enumerable.Range(0, Vertices).Select(v => new Vector2(v / (float)Vertices, v % 2)).ToArray();
        m.colors32 = Enumerable.Repeat(new Color32(255, 255, 255, 255), Vertices).ToArray();
        var tris = new List<int>();
        for (int v = 0; v + 3 < Vertices; v += 2) tris.AddRange([v, v + 1, v + 2, v + 1, v + 3, v + 2]);
        m.triangles = tris.ToArray();
        return m;
    }
}

/// <summary>
/// The two halves of the skeletons' frame cost on their own, for the same 200 skeletons: advancing them
/// (animation state, timelines, world transforms) and building their meshes.
/// </summary>
[MemoryDiagnoser]
public class SkeletonPartsBenchmarks
{
    private HeadlessHost? _host;
    private readonly List<SkeletonAnimation> _skeletons = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var asset = new SkeletonDataAsset(SkeletonFrameBenchmarks.Chain());
        for (int i = 0; i < 200; i++)
        {
            var s = new GameObject("unit" + i).AddComponent<SkeletonAnimation>();
            s.skeletonDataAsset = asset;
            s.AnimationState!.SetAnimation(0, "wave", true).trackTime = i * 0.01f;
            _skeletons.Add(s);
        }
        for (int i = 0; i < 10; i++) { Advance(); BuildMeshes(); }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Advance() => SkeletonRegistry.current.Step(1 / 30f, 1 / 30f);

    [Benchmark]
    public void BuildMeshes()
    {
        foreach (var s in _skeletons) s.RebuildMeshes();
    }
}
