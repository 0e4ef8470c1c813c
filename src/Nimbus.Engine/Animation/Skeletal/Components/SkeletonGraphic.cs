using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Skeletal;

/// <summary>
/// A skeleton in the UI: a maskable graphic whose vertex stream is the skeleton's attachments, so
/// rectangle masks clip it like any image. Skeleton units are UI units times <see cref="meshScale"/>, with
/// the skeleton's origin at the rectangle's pivot. It draws the atlas page of its first attachment, every slot with the
/// graphic's material; a skeleton spread over several pages or with slots of other blend modes is handed whole, one mesh
/// and material per run, to <see cref="AssignMeshOverrideMultiple"/> when set.
/// </summary>
public sealed class SkeletonGraphic : MaskableGraphic, ISkeletonAnimation
{
    private readonly SkeletonMeshSet _assigned = new();
    private Mesh[] _meshArray = [];
    private Material[] _materialArray = [];
    private Texture[] _textureArray = [];
    private bool _warnedPages;

    public SkeletonGraphic() => player = new SkeletonPlayer(this);

    public SkeletonPlayer player { get; }
    public Skeleton? skeleton => player.skeleton;
    public AnimationState? AnimationState => player.state;

    /// <summary>Setting it makes the skeleton again (once the component is awake).</summary>
    public SkeletonDataAsset? skeletonDataAsset { get => player.dataAsset; set { player.dataAsset = value; if (awoken) Initialize(); } }
    /// <summary>When set, a single-page skeleton's mesh goes to it instead of the canvas renderer.</summary>
    public MeshAssignmentDelegate? AssignMeshOverrideSingle { get; set; }
    /// <summary>When set, a skeleton's meshes (one per page run) go to it instead of the canvas renderer.</summary>
    public MultipleMeshAssignmentDelegate? AssignMeshOverrideMultiple { get; set; }
    public float meshScale { get; set; } = 1;
    /// <summary>Go on animating while a mask culls the graphic.</summary>
    public bool updateWhenInvisible { get; set; } = true;

    private static readonly FieldTable<SkeletonGraphic> StoredFields = SkeletonPlayer.Fields(MaskableGraphic.Stored.Extend<SkeletonGraphic>(), s => s.player)
        .Float("meshScale", s => s.meshScale, (s, v) => s.meshScale = v)
        .Bool("updateWhenInvisible", s => s.updateWhenInvisible, (s, v) => s.updateWhenInvisible = v);

    public override FieldTable storedFields => StoredFields;

    /// <summary>The page of the first attachment drawn.</summary>
    public override Texture mainTexture
    {
        get
        {
            var pages = skeleton?.data.atlas.pages;
            if (pages is null) return Texture2D.whiteTexture;
            int page = player.instruction.submeshCount > 0 ? player.instruction.submeshes[0].page : 0;
            return page < pages.Count ? pages[page] ?? Texture2D.whiteTexture : Texture2D.whiteTexture;
        }
    }

    public override void Awake()
    {
        base.Awake();
        Initialize();
    }

    /// <summary>Makes the skeleton again from the data asset, in its setup pose with the starting animation.</summary>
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
        _assigned.Destroy();
    }

    public void Advance(float deltaTime)
    {
        if (!updateWhenInvisible && canvasRenderer.cull) return;
        if (player.Pose(deltaTime)) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var texture = mainTexture;
        if (!player.Generate(color, 0)) return;
        if (!ReferenceEquals(texture, mainTexture)) SetMaterialDirty();
        if (AssignMeshes()) return;
        // the canvas draws with the graphic's one material: every run on the first run's page, whatever its blend mode
        var runs = player.instruction.submeshes;
        var b = player.buffers;
        int first = 0, index = 0;
        for (int m = 0; m < runs.Length && runs[m].page == runs[0].page; m++)
        {
            for (int i = 0; i < runs[m].vertexCount; i++)
            {
                var p = b.positions[first + i];
                vh.AddVert(new Vector3(p.X * meshScale, p.Y * meshScale, 0), b.colors[first + i], b.uvs[first + i]);
            }
            for (int i = 0; i + 2 < runs[m].indexCount; i += 3)
                vh.AddTriangle(first + b.indices[index + i], first + b.indices[index + i + 1], first + b.indices[index + i + 2]);
            first += runs[m].vertexCount;
            index += runs[m].indexCount;
        }
    }

    /// <summary>Hands the meshes to the assignment hooks; false when none takes them (the first page is drawn).</summary>
    private bool AssignMeshes()
    {
        int runs = player.instruction.submeshCount;
        if (runs == 0) return false;
        bool multiple = runs > 1;
        if (multiple ? AssignMeshOverrideMultiple is null : AssignMeshOverrideSingle is null)
        {
            var subs = player.instruction.submeshes;
            bool pages = false, blends = false;
            foreach (ref readonly var sub in subs)
            {
                pages |= sub.page != subs[0].page;
                blends |= sub.blendMode != BlendMode.Normal;
            }
            if ((pages || blends) && !_warnedPages)
            {
                _warnedPages = true;
                Debug.LogWarning(pages
                    ? $"skeleton graphic '{name}' spans several atlas pages; it draws the first (set AssignMeshOverrideMultiple to draw all)"
                    : $"skeleton graphic '{name}' has slots of other blend modes; it draws them normally (set AssignMeshOverrideMultiple to blend them)");
            }
            return false;
        }
        _assigned.Fill(player, materialForRendering, meshScale);
        if (multiple)
        {
            if (_meshArray.Length != runs)
            {
                _meshArray = new Mesh[runs];
                _materialArray = new Material[runs];
                _textureArray = new Texture[runs];
            }
            for (int m = 0; m < runs; m++)
                (_meshArray[m], _materialArray[m], _textureArray[m]) = (_assigned.Mesh(m), _assigned.Material(m), _assigned.Material(m).mainTexture!);
            AssignMeshOverrideMultiple!(runs, _meshArray, _materialArray, _textureArray);
        }
        else AssignMeshOverrideSingle!(_assigned.Mesh(0), _assigned.Material(0), _assigned.Material(0).mainTexture!);
        return true;
    }
}
