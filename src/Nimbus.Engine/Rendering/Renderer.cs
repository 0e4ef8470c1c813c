using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Rendering;

/// <summary>Base of components that draw world geometry for the cameras whose culling mask has their layer.</summary>
public abstract class Renderer : MonoBehaviour, ISerializedComponent, ISlotted
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly SlotList<Renderer> Enabled = new();
    }

    private static State S => EngineRun.Current.renderers;

    private static SlotList<Renderer> Enabled => S.Enabled;

    int ISlotted.slot { get; set; } = -1;
    private Material[] _materials = Array.Empty<Material>();

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>The first material; on first read it becomes a copy owned by this renderer.</summary>
    public Material? material
    {
        get
        {
            if (_materials.Length == 0) return null;
            if (!_ownsFirst)
            {
                _materials[0] = new Material(_materials[0]);
                _ownsFirst = true;
            }
            return _materials[0];
        }
        set { sharedMaterial = value; _ownsFirst = false; }
    }
    private bool _ownsFirst;

    public Material[] sharedMaterials
    {
        get => (Material[])_materials.Clone();
        set => _materials = value?.Where(m => m is not null).ToArray() ?? Array.Empty<Material>();
    }

    public int sortingOrder { get; set; }

    /// <summary>The render queue it is sorted and depth-passed by: its first material's (0 without one).</summary>
    internal virtual int drawQueue => sharedMaterial?.renderQueue ?? 0;

    private readonly MaterialPropertyBlock _block = new();

    /// <summary>Whether values were set beside the shared material (by <see cref="SetPropertyBlock"/> or animation).</summary>
    public bool HasPropertyBlock() => !_block.isEmpty;

    /// <summary>Copies the renderer's values into <paramref name="properties"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties) => properties.CopyFrom(_block);

    /// <summary>Replaces the renderer's values by a copy of <paramref name="properties"/>; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties) => _block.CopyFrom(properties);

    /// <summary>A material value as animation reads it: the renderer's own, else the shared material's.</summary>
    internal Vector4 GetMaterialValue(int id)
    {
        if (_block.TryGetVector(id, out var v)) return v;
        var m = sharedMaterial;
        if (m is null) return Vector4.Zero;
        return m.HasVector(id) ? m.GetVector(id) : new Vector4(m.GetFloat(id), 0, 0, 0);
    }

    internal void SetMaterialValue(int id, Vector4 value) => _block.SetVector(id, value);

    /// <summary>The sorting layer by name (<see cref="SortingLayer"/>); an unknown name sorts as the default layer.</summary>
    public string sortingLayerName { get; set; } = SortingLayer.DefaultName;

    /// <summary>The light-map slot of <see cref="LightmapSettings.lightmaps"/> the renderer draws over; -1 for none.</summary>
    public int lightmapIndex { get; set; } = -1;

    /// <summary>Where the renderer's second UV set lies in its light map: scale x, scale y, offset x, offset y.</summary>
    public Vector4 lightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The drawing position of the sorting layer.</summary>
    public int sortingLayerValue => SortingLayer.GetLayerValueFromName(sortingLayerName);

    /// <summary>Bounds of what is drawn, in world space: centre and size.</summary>
    public abstract (Vector3 center, Vector3 size) bounds { get; }

    /// <summary>The enabled renderers, in no particular order (the frame sorts them).</summary>
    internal static SlotList<Renderer> enabledRenderers => Enabled;

    protected static readonly FieldTable<Renderer> Stored = new FieldTable<Renderer>()
        .Objects<Material>("sharedMaterials", r => r._materials, (r, v) => r.sharedMaterials = v!)
        .Int("sortingOrder", r => r.sortingOrder, (r, v) => r.sortingOrder = v)
        .String("sortingLayerName", r => r.sortingLayerName, (r, v) => r.sortingLayerName = v)
        .Int("lightmapIndex", r => r.lightmapIndex, (r, v) => r.lightmapIndex = v)
        .Vector4("lightmapScaleOffset", r => r.lightmapScaleOffset, (r, v) => r.lightmapScaleOffset = v);

    /// <summary>The stored fields; a derived renderer answers its own table, which starts with these.</summary>
    public virtual FieldTable storedFields => Stored;

    public override void OnEnable() => Enabled.Add(this);
    public override void OnDisable() => Enabled.Remove(this);

    /// <summary>Set when the renderer's mesh was merged into a static batch, which draws it instead.</summary>
    internal bool staticBatched { get; set; }

    /// <summary>Issues the draws of this renderer for a camera.</summary>
    internal abstract void Draw(IGraphicsDevice device, Camera camera, Matrix4x4 viewProjection);

    /// <summary>Draws this renderer's shape with the depth material, for a camera's depth texture; solid renderers do.</summary>
    internal virtual void DrawDepth(IGraphicsDevice device, Matrix4x4 viewProjection, Material depth) { }
}

/// <summary>Holds the mesh a mesh renderer draws.</summary>
public sealed class MeshFilter : Component, ISerializedComponent
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }

    private static readonly FieldTable<MeshFilter> Stored = new FieldTable<MeshFilter>()
        .Object<Mesh>("sharedMesh", f => f.sharedMesh, (f, v) => f.sharedMesh = v);

    public FieldTable storedFields => Stored;
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion, _boundsPoseVersion;
    private (Vector3 center, Vector3 size) _bounds;

    private Mesh? currentMesh
    {
        get
        {
            if (_filter is null || !IsAlive(_filter)) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    /// <summary>World bounds, kept until the transform or the mesh changes (the frame's sort reads them on every comparison).</summary>
    public override (Vector3 center, Vector3 size) bounds
    {
        get
        {
            var mesh = currentMesh;
            var t = transform;
            if (mesh is null) return (t.position, Vector3.Zero);
            if (ReferenceEquals(mesh, _boundsMesh) && mesh.version == _boundsMeshVersion && t.poseVersion == _boundsPoseVersion)
                return _bounds;
            _bounds = WorldBounds(mesh.bounds, t.localToWorldMatrix);
            _boundsMesh = mesh;
            _boundsMeshVersion = mesh.version;
            _boundsPoseVersion = t.poseVersion;
            return _bounds;
        }
    }

    /// <summary>The axis-aligned box round a local box carried into the world by <paramref name="toWorld"/>.</summary>
    internal static (Vector3 center, Vector3 size) WorldBounds((Vector3 center, Vector3 size) local, Matrix4x4 toWorld)
    {
        var half = local.size * 0.5f;
        var extent = new Vector3(
            MathF.Abs(toWorld.M11) * half.X + MathF.Abs(toWorld.M21) * half.Y + MathF.Abs(toWorld.M31) * half.Z,
            MathF.Abs(toWorld.M12) * half.X + MathF.Abs(toWorld.M22) * half.Y + MathF.Abs(toWorld.M32) * half.Z,
            MathF.Abs(toWorld.M13) * half.X + MathF.Abs(toWorld.M23) * half.Y + MathF.Abs(toWorld.M33) * half.Z);
        return (Vector3.Transform(local.center, toWorld), extent * 2);
    }

    internal override void Draw(IGraphicsDevice device, Camera camera, Matrix4x4 viewProjection)
    {
        var mesh = currentMesh;
        var mat = sharedMaterial;
        if (mesh is null || !IsAlive(mesh) || mat is null) return;
        RenderSettings.ApplyTo(mat, this);
        LightmapSettings.ApplyTo(mat, lightmapIndex, lightmapScaleOffset);
        device.DrawMesh(mesh, transform.localToWorldMatrix, viewProjection, mat);
    }

    internal override void DrawDepth(IGraphicsDevice device, Matrix4x4 viewProjection, Material depth)
    {
        var mesh = currentMesh;
        if (mesh is not null && IsAlive(mesh)) device.DrawMesh(mesh, transform.localToWorldMatrix, viewProjection, depth);
    }
}
