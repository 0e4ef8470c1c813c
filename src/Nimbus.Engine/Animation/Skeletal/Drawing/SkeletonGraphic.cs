using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Skeletal;

/// <summary>
/// A skeleton in the UI: a maskable graphic whose vertex stream is the skeleton's attachments, so
/// rectangle masks clip it like any image. Skeleton units are UI units times <see cref="meshScale"/>, with
/// the skeleton's origin at the rectangle's pivot. It draws the atlas page of its first attachment; a
/// skeleton spread over several pages is handed whole to <see cref="AssignMeshOverrideMultiple"/> when set.
/// </summary>
public sealed class SkeletonGraphic : MaskableGraphic, ISkeletonAnimation
{
    private readonly SkeletonRendererInstruction _instruction = new();
    private readonly SkeletonMeshBuffers _buffers = new();
    private readonly List<(Mesh mesh, Material material)> _assigned = new();
    private Mesh[] _meshArray = [];
    private Material[] _materialArray = [];
    private Texture[] _textureArray = [];
    private bool _warnedPages;

    public SkeletonGraphic() => player = new SkeletonPlayer(this);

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
    /// <summary>When set, a single-page skeleton's mesh goes to it instead of the canvas renderer.</summary>
    public MeshAssignmentDelegate? AssignMeshOverrideSingle { get; set; }
    /// <summary>When set, a skeleton's meshes (one per page run) go to it instead of the canvas renderer.</summary>
    public MultipleMeshAssignmentDelegate? AssignMeshOverrideMultiple { get; set; }
    public float meshScale { get; set; } = 1;
    /// <summary>Go on animating while the graphic is culled by a mask.</summary>
    public bool updateWhenInvisible { get; set; } = true;

    public SkeletonRendererInstruction instruction => _instruction;

    private static readonly FieldTable<SkeletonGraphic> StoredFields = MaskableGraphic.Stored.Extend<SkeletonGraphic>()
        .Object<SkeletonDataAsset>("skeletonDataAsset", s => s.player.dataAsset, (s, v) => s.player.dataAsset = v)
        .String("initialSkinName", s => s.player.initialSkinName, (s, v) => s.player.initialSkinName = v)
        .String("startingAnimation", s => s.player.startingAnimation, (s, v) => s.player.startingAnimation = v)
        .Bool("startingLoop", s => s.player.startingLoop, (s, v) => s.player.startingLoop = v)
        .Float("timeScale", s => s.player.timeScale, (s, v) => s.player.timeScale = v)
        .Bool("unscaledTime", s => s.player.unscaledTime, (s, v) => s.player.unscaledTime = v)
        .Float("meshScale", s => s.meshScale, (s, v) => s.meshScale = v);

    public override FieldTable storedFields => StoredFields;

    public override Texture mainTexture
    {
        get
        {
            var s = skeleton;
            if (s is null) return Texture2D.whiteTexture;
            var page = _instruction.submeshCount > 0 ? _instruction.submeshes[0].page : 0;
            return s.data.atlas.pages.Count > page ? s.data.atlas.pages[page] ?? Texture2D.whiteTexture : Texture2D.whiteTexture;
        }
    }

    public override void Awake()
    {
        base.Awake();
        Initialize();
    }

    public void Initialize()
    {
        player.Initialize();
        SetAllDirty();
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
        base.OnDestroy();
        foreach (var (mesh, material) in _assigned)
        {
            DestroyImmediate(mesh);
            DestroyImmediate(material);
        }
        _assigned.Clear();
    }

    public void Advance(float deltaTime)
    {
        if (!updateWhenInvisible && canvasRenderer.cull) return;
        if (!player.Pose(deltaTime)) return;
        int page = _instruction.submeshCount > 0 ? _instruction.submeshes[0].page : -1;
        _instruction.Build(player.skeleton!);
        int nowPage = _instruction.submeshCount > 0 ? _instruction.submeshes[0].page : -1;
        if (nowPage != page) SetMaterialDirty();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = skeleton;
        if (s is null) return;
        _instruction.Build(s);
        OnInstructionsPrepared?.Invoke(_instruction);
        _buffers.Build(s, _instruction, color, 0);
        OnPostProcessVertices?.Invoke(_buffers);
        if (_instruction.submeshCount > 1 || AssignMeshOverrideSingle is not null)
        {
            if (AssignMeshes()) return;
        }
        var sub = _instruction.submeshCount > 0 ? _instruction.submeshes[0] : default;
        for (int i = 0; i < sub.vertexCount; i++)
        {
            var p = _buffers.positions[i];
            vh.AddVert(new Vector3(p.X * meshScale, p.Y * meshScale, 0), _buffers.colors[i], _buffers.uvs[i]);
        }
        for (int i = 0; i + 2 < sub.indexCount; i += 3)
            vh.AddTriangle(_buffers.indices[i], _buffers.indices[i + 1], _buffers.indices[i + 2]);
    }

    /// <summary>Hands the meshes to the assignment hooks; false when none takes them (the first page is drawn).</summary>
    private bool AssignMeshes()
    {
        var subs = _instruction.submeshes;
        bool multiple = subs.Length > 1;
        if (multiple ? AssignMeshOverrideMultiple is null : AssignMeshOverrideSingle is null)
        {
            if (multiple && !_warnedPages)
            {
                _warnedPages = true;
                Debug.LogWarning($"skeleton graphic '{name}' spans {subs.Length} atlas page runs; it draws the first (set AssignMeshOverrideMultiple to draw all)");
            }
            return false;
        }
        var atlas = skeleton!.data.atlas;
        while (_assigned.Count < subs.Length)
            _assigned.Add((new Mesh { name = "SkeletonGraphic" }, new Material(materialForRendering) { name = "SkeletonGraphic" }));
        if (_meshArray.Length != subs.Length)
        {
            _meshArray = new Mesh[subs.Length];
            _materialArray = new Material[subs.Length];
            _textureArray = new Texture[subs.Length];
        }
        int first = 0, firstIndex = 0;
        for (int m = 0; m < subs.Length; m++)
        {
            var (mesh, material) = _assigned[m];
            var sub = subs[m];
            mesh.triangles = [];
            mesh.vertices = Scaled(first, sub.vertexCount);
            mesh.uv = _buffers.uvs.AsSpan(first, sub.vertexCount).ToArray();
            mesh.colors32 = _buffers.colors.AsSpan(first, sub.vertexCount).ToArray();
            mesh.triangles = _buffers.indices.AsSpan(firstIndex, sub.indexCount).ToArray();
            var texture = atlas.pages[sub.page] ?? Texture2D.whiteTexture;
            material.mainTexture = texture;
            (_meshArray[m], _materialArray[m], _textureArray[m]) = (mesh, material, texture);
            first += sub.vertexCount;
            firstIndex += sub.indexCount;
        }
        if (multiple) AssignMeshOverrideMultiple!(subs.Length, _meshArray, _materialArray, _textureArray);
        else AssignMeshOverrideSingle!(_meshArray[0], _materialArray[0], _textureArray[0]);
        return true;
    }

    private Vector3[] Scaled(int first, int count)
    {
        var v = new Vector3[count];
        for (int i = 0; i < count; i++) v[i] = _buffers.positions[first + i] * new Vector3(meshScale, meshScale, 1);
        return v;
    }
}
