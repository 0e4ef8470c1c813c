using System.Numerics;

namespace Nimbus.Engine;

public enum NavMeshObstacleShape
{
    Capsule = 0,
    Box = 1,
}

/// <summary>
/// Something in the way of paths. A carving obstacle takes the polygons under its footprint out of
/// path searches, samples and surface raycasts while it is enabled; a box's footprint is its
/// world-space box seen from above, a capsule's the square around its radius.
/// </summary>
public sealed class NavMeshObstacle : MonoBehaviour
{
    private bool carve = true;

    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;
    public float radius = 0.5f;
    public float height = 2f;

    public bool carving
    {
        get => carve;
        set
        {
            carve = value;
            if (isActiveAndEnabled) NavMesh.Recarve();
        }
    }

    public override void OnEnable() => NavMesh.Register(this);

    public override void OnDisable() => NavMesh.Unregister(this);

    /// <summary>The footprint's corners seen from above: (min x, min z, max x, max z).</summary>
    internal Vector4 Footprint()
    {
        var scale = Vector3.Abs(transform.lossyScale);
        var mid = transform.TransformPoint(center);
        float halfX = shape == NavMeshObstacleShape.Box ? size.X * 0.5f * scale.X : radius * MathF.Max(scale.X, scale.Z);
        float halfZ = shape == NavMeshObstacleShape.Box ? size.Z * 0.5f * scale.Z : halfX;
        return new Vector4(mid.X - halfX, mid.Z - halfZ, mid.X + halfX, mid.Z + halfZ);
    }

    /// <summary>Whether polygon <paramref name="p"/> of <paramref name="mesh"/> reaches into the footprint.</summary>
    internal bool Covers(NavMeshData mesh, int p)
    {
        var f = Footprint();
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (int v in mesh.GetPolygon(p))
        {
            var q = mesh.vertices[v];
            x0 = MathF.Min(x0, q.X); x1 = MathF.Max(x1, q.X);
            z0 = MathF.Min(z0, q.Z); z1 = MathF.Max(z1, q.Z);
        }
        return x0 < f.Z && x1 > f.X && z0 < f.W && z1 > f.Y;
    }
}
