using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// Draws a mesh bent by a skeleton: each vertex moves with the bones its <see cref="Mesh.boneWeights"/> name,
/// blended by weight, through the mesh's <see cref="Mesh.bindposes"/> (bone i's skin matrix is bindpose i
/// then bone i's transform). Without bones the mesh is drawn as it stands, at the renderer's transform.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private static new readonly FieldTable<SkinnedMeshRenderer> Stored = Renderer.Stored.Extend<SkinnedMeshRenderer>()
        .Object<Mesh>("sharedMesh", r => r.sharedMesh, (r, v) => r.sharedMesh = v)
        .Objects<Transform>("bones", r => r._bones, (r, v) => r.bones = v!)
        .Object<Transform>("rootBone", r => r.rootBone, (r, v) => r.rootBone = v);

    public override FieldTable storedFields => Stored;

    public Mesh? sharedMesh { get; set; }

    /// <summary>The transforms that pose the mesh, in the order its bone weights and bind poses count them.</summary>
    public Transform[] bones
    {
        get => (Transform[])_bones.Clone();
        set => _bones = value is null ? Array.Empty<Transform>() : (Transform[])value.Clone();
    }
    private Transform[] _bones = Array.Empty<Transform>();

    /// <summary>The bone the bounds are taken around; informational.</summary>
    public Transform? rootBone { get; set; }

    private readonly Mesh _posed = new() { name = "Skinned" };
    private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    private Mesh? _posedFrom;
    private int _posedFromVersion;

    public override (Vector3 center, Vector3 size) bounds
    {
        get
        {
            if (sharedMesh is null || !IsAlive(sharedMesh)) return (transform.position, Vector3.Zero);
            if (Pose(sharedMesh)) return _posed.bounds;
            var (c, s) = sharedMesh.bounds;
            return (transform.TransformPoint(c), s * transform.lossyScale);
        }
    }

    /// <summary>The mesh as posed now, in the renderer's own space, written into <paramref name="mesh"/>.</summary>
    public void BakeMesh(Mesh mesh)
    {
        var source = sharedMesh;
        mesh.Clear();
        if (source is null || !IsAlive(source)) return;
        var toLocal = transform.worldToLocalMatrix;
        bool posed = Pose(source);
        var verts = posed ? _posed.vertices : source.vertices;
        var local = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) local[i] = posed ? Vector3.Transform(verts[i], toLocal) : verts[i];
        mesh.vertices = local;
        mesh.uv = source.uv;
        mesh.colors32 = source.colors32;
        mesh.triangles = source.triangles;
    }

    internal override void Draw(IGraphicsDevice device, Camera camera, Matrix4x4 viewProjection)
    {
        var mesh = sharedMesh;
        var mat = sharedMaterial;
        if (mesh is null || !IsAlive(mesh) || mat is null) return;
        RenderSettings.ApplyTo(mat, this);
        Submit(device, mesh, viewProjection, mat);
    }

    internal override void DrawDepth(IGraphicsDevice device, Matrix4x4 viewProjection, Material depth)
    {
        var mesh = sharedMesh;
        if (mesh is not null && IsAlive(mesh)) Submit(device, mesh, viewProjection, depth);
    }

    private void Submit(IGraphicsDevice device, Mesh mesh, Matrix4x4 viewProjection, Material mat)
    {
        // posed vertices are in world space already
        if (Pose(mesh)) device.DrawMesh(_posed, Matrix4x4.Identity, viewProjection, mat);
        else device.DrawMesh(mesh, transform.localToWorldMatrix, viewProjection, mat);
    }

    /// <summary>Moves the vertices of <paramref name="mesh"/> into world space by its bones; false when it has none to move it.</summary>
    private bool Pose(Mesh mesh)
    {
        var weights = mesh.boneWeights;
        var binds = mesh.bindposes;
        int boneCount = Math.Min(_bones.Length, binds.Length);
        var source = mesh.vertices;
        if (boneCount == 0 || weights.Length != source.Length) return false;
        if (_skin.Length < boneCount) _skin = new Matrix4x4[boneCount];
        var rest = transform.localToWorldMatrix;
        for (int b = 0; b < boneCount; b++)
            _skin[b] = IsAlive(_bones[b]) ? binds[b] * _bones[b].localToWorldMatrix : rest;
        var posed = _posed.vertices.Length == source.Length ? _posed.vertices : new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            var w = weights[i];
            var v = source[i];
            posed[i] = Skin(v, w.boneIndex0, w.weight0, boneCount) + Skin(v, w.boneIndex1, w.weight1, boneCount)
                     + Skin(v, w.boneIndex2, w.weight2, boneCount) + Skin(v, w.boneIndex3, w.weight3, boneCount);
        }
        if (!ReferenceEquals(_posedFrom, mesh) || _posedFromVersion != mesh.version || _posed.vertices != posed)
        {
            _posed.Clear();
            _posed.vertices = posed;
            _posed.uv = mesh.uv;
            _posed.uv2 = mesh.uv2;
            _posed.colors32 = mesh.colors32;
            _posed.normals = mesh.normals;
            _posed.triangles = mesh.triangles;
            _posedFrom = mesh;
            _posedFromVersion = mesh.version;
        }
        else _posed.vertices = posed;
        return true;
    }

    private Vector3 Skin(Vector3 v, int bone, float weight, int boneCount) =>
        weight == 0 || (uint)bone >= (uint)boneCount ? Vector3.Zero : Vector3.Transform(v, _skin[bone]) * weight;
}
