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
    private readonly SkeletonMeshSet _meshes = new();
    private Material? _template;
    private bool _meshDirty = true;

    public SkeletonAnimation() => player = new SkeletonPlayer(this);

    public SkeletonPlayer player { get; }
    public Skeleton? skeleton => player.skeleton;
    public AnimationState? AnimationState => player.state;

    /// <summary>Setting it makes the skeleton again (once the component is awake).</summary>
    public SkeletonDataAsset? skeletonDataAsset { get => player.dataAsset; set { player.dataAsset = value; if (awoken) Initialize(); } }
    public RendererDelegate? OnRebuild { get; set; }
    /// <summary>Depth between one slot and the next, towards the viewer.</summary>
    public float zSpacing { get; set; } = 0.01f;
    public Color color { get; set; } = Color.white;

    /// <summary>The meshes drawn, one per run of slots on an atlas page.</summary>
    public int meshCount => _meshes.count;

    private static readonly FieldTable<SkeletonAnimation> StoredFields = SkeletonPlayer.Fields(Stored.Extend<SkeletonAnimation>(), s => s.player)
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
        _meshes.Destroy();
        if (_template is not null) DestroyImmediate(_template);
    }

    public void Advance(float deltaTime)
    {
        if (player.Pose(deltaTime)) _meshDirty = true;
    }

    /// <summary>The box around the last meshes built (the renderers are sorted before this frame's are).</summary>
    public override (Vector3 center, Vector3 size) bounds
    {
        get
        {
            var b = player.buffers;
            return (transform.TransformPoint((b.min + b.max) * 0.5f), (b.max - b.min) * transform.lossyScale);
        }
    }

    /// <summary>Writes the current pose into the meshes (the frame's first draw does it; tests and tools may call it).</summary>
    public void RebuildMeshes()
    {
        _meshDirty = false;
        if (!player.Generate(color, zSpacing)) return;
        _meshes.Fill(player, sharedMaterial ?? Template, 1);
        OnRebuild?.Invoke(this);
    }

    /// <summary>The material its meshes copy when the renderer has none of its own.</summary>
    private Material Template => _template ??= new Material(Shader.Find(Shader.DefaultUIName)!) { name = "Skeleton" };

    /// <summary>Sorted by the material its meshes draw with, its own template's when it has none (a blended queue,
    /// after the solid things whose depth its pictures' clear texels must not hide).</summary>
    internal override int drawQueue => (sharedMaterial ?? Template).renderQueue;

    internal override void Draw(IGraphicsDevice device, Camera camera, Matrix4x4 viewProjection)
    {
        if (_meshDirty) RebuildMeshes();
        var toWorld = transform.localToWorldMatrix;
        for (int i = 0; i < _meshes.count; i++) device.DrawMesh(_meshes.Mesh(i), toWorld, viewProjection, _meshes.Material(i));
    }
}
