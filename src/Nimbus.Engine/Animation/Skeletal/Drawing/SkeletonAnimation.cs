using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Skeletal;

/// <summary>
/// A skeleton in the world: animated once per frame and drawn as one mesh per run of slots on the same
/// atlas page, sorted with the other renderers of its layer. Skeleton units map to the object's local units.
/// </summary>
public sealed class SkeletonAnimation : Renderer, ISkeletonAnimation
{
    private readonly SkeletonRendererInstruction _instruction = new();
    private readonly SkeletonMeshBuffers _buffers = new();
    private readonly List<(Mesh mesh, Material material, int[] triangles)> _meshes = new();
    private bool _meshDirty = true;

    public SkeletonAnimation() => player = new SkeletonPlayer(this);

    public SkeletonPlayer player { get; }
    public SkeletonDataAsset? skeletonDataAsset { get => player.dataAsset; set { player.dataAsset = value; if (awoken) Initialize(); } }
    public Skeleton? skeleton => player.skeleton;
    public AnimationState? AnimationState => player.state;
    public float timeScale { get => player.timeScale; set => player.timeScale = value; }
    public bool unscaledTime { get => player.unscaledTime; set => player.unscaledTime = value; }
    public SkeletonAnimationDelegate? UpdateLocal { get => player.UpdateLocal; set => player.UpdateLocal = value; }
    public BoneUpdateDelegate? UpdateBones { get => player.UpdateBones; set => player.UpdateBones = value; }
    public SkeletonAnimationDelegate? UpdateComplete { get => player.UpdateComplete; set => player.UpdateComplete = value; }
    public MeshGenerationDelegate? OnPostProcessVertices { get; set; }
    public InstructionDelegate? OnInstructionsPrepared { get; set; }
    public RendererDelegate? OnRebuild { get; set; }
    /// <summary>Depth between one slot and the next, towards the viewer.</summary>
    public float zSpacing { get; set; } = 0.01f;
    public Color color { get; set; } = Color.white;

    /// <summary>The meshes drawn last frame, one per run of slots on an atlas page.</summary>
    public int meshCount => _meshes.Count(m => m.triangles.Length > 0);

    private static readonly FieldTable<SkeletonAnimation> StoredFields = Stored.Extend<SkeletonAnimation>()
        .Object<SkeletonDataAsset>("skeletonDataAsset", s => s.player.dataAsset, (s, v) => s.player.dataAsset = v)
        .String("initialSkinName", s => s.player.initialSkinName, (s, v) => s.player.initialSkinName = v)
        .String("animationName", s => s.player.startingAnimation, (s, v) => s.player.startingAnimation = v)
        .Bool("loop", s => s.player.startingLoop, (s, v) => s.player.startingLoop = v)
        .Float("timeScale", s => s.player.timeScale, (s, v) => s.player.timeScale = v)
        .Bool("unscaledTime", s => s.player.unscaledTime, (s, v) => s.player.unscaledTime = v)
        .Float("zSpacing", s => s.zSpacing, (s, v) => s.zSpacing = v)
        .Color("color", s => s.color, (s, v) => s.color = v);

    public override FieldTable storedFields => StoredFields;

    public override void Awake() => Initialize();

    /// <summary>Makes the skeleton again from the data asset, in its setup pose with the starting animation.</summary>
    public void Initialize()
    {
        player.Initialize();
        _meshDirty = true;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        SkeletonRegistry.current.Add(this);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        SkeletonRegistry.current.Remove(this);
    }

    public override void OnDestroy()
    {
        foreach (var (mesh, material, _) in _meshes)
        {
            DestroyImmediate(mesh);
            DestroyImmediate(material);
        }
        _meshes.Clear();
    }

    public void Advance(float deltaTime)
    {
        if (player.Pose(deltaTime)) _meshDirty = true;
    }

    public override (Vector3 center, Vector3 size) bounds
    {
        get
        {
            if (_buffers.vertexCount == 0) return (transform.position, Vector3.Zero);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < _buffers.vertexCount; i++)
            {
                min = Vector3.Min(min, _buffers.positions[i]);
                max = Vector3.Max(max, _buffers.positions[i]);
            }
            return (transform.TransformPoint((min + max) * 0.5f), (max - min) * transform.lossyScale);
        }
    }

    /// <summary>Writes the current pose into the meshes (the frame's first draw does it; tests and tools may call it).</summary>
    public void RebuildMeshes()
    {
        _meshDirty = false;
        var s = skeleton;
        if (s is null) return;
        _instruction.Build(s);
        OnInstructionsPrepared?.Invoke(_instruction);
        _buffers.Build(s, _instruction, color, zSpacing);
        OnPostProcessVertices?.Invoke(_buffers);
        var subs = _instruction.submeshes;
        while (_meshes.Count < subs.Length)
            _meshes.Add((new Mesh { name = "Skeleton" }, new Material(Shader.Find(Shader.DefaultUIName)!) { name = "Skeleton" }, []));
        int first = 0, firstIndex = 0;
        for (int m = 0; m < _meshes.Count; m++)
        {
            var (mesh, material, triangles) = _meshes[m];
            if (m >= subs.Length)
            {
                if (triangles.Length > 0) { Array.Clear(triangles); mesh.triangles = triangles; }
                continue;
            }
            var sub = subs[m];
            material.mainTexture = s.data.atlas.pages[sub.page];
            Fill(mesh, ref triangles, first, sub.vertexCount, firstIndex, sub.indexCount);
            _meshes[m] = (mesh, material, triangles);
            first += sub.vertexCount;
            firstIndex += sub.indexCount;
        }
        OnRebuild?.Invoke(this);
    }

    /// <summary>
    /// Copies one submesh into its mesh. The arrays keep their size while it is enough (unused triangles
    /// collapse onto vertex 0), so an animated skeleton allocates nothing from frame to frame.
    /// </summary>
    private void Fill(Mesh mesh, ref int[] triangles, int first, int count, int firstIndex, int indexCount)
    {
        var verts = mesh.vertices;
        if (verts.Length < count)
        {
            int n = Math.Max(count, verts.Length * 2);
            verts = new Vector3[n];
            mesh.triangles = [];
            mesh.uv = new Vector2[n];
            mesh.colors32 = new Color32[n];
        }
        if (triangles.Length < indexCount) triangles = new int[Math.Max(indexCount, triangles.Length * 2)];
        Array.Copy(_buffers.positions, first, verts, 0, count);
        Array.Copy(_buffers.uvs, first, mesh.uv, 0, count);
        Array.Copy(_buffers.colors, first, mesh.colors32, 0, count);
        Array.Copy(_buffers.indices, firstIndex, triangles, 0, indexCount);
        Array.Clear(triangles, indexCount, triangles.Length - indexCount);
        mesh.vertices = verts;
        mesh.uv = mesh.uv;
        mesh.colors32 = mesh.colors32;
        mesh.triangles = triangles;
    }

    internal override void Draw(IGraphicsDevice device, Camera camera, Matrix4x4 viewProjection)
    {
        if (_meshDirty) RebuildMeshes();
        var mvp = transform.localToWorldMatrix * viewProjection;
        foreach (var (mesh, material, triangles) in _meshes)
            if (triangles.Length > 0 && material.mainTexture is not null) device.DrawMesh(mesh, mvp, material);
    }
}
