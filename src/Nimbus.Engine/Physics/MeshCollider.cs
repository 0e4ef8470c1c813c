using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine;

/// <summary>
/// The triangles of a mesh, hit from either side by rays. Overlap and trigger tests use the mesh's convex hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private int meshVersion = -1;
    private Vector3 localMin, localMax;

    public Mesh? sharedMesh { get => mesh; set { mesh = value; ShapeEdited(); } }

    public bool convex { get; set; }

    private protected override bool ShapeChanged() => mesh is not null && mesh.version != meshVersion;

    private protected override void UpdateShape()
    {
        meshVersion = mesh?.version ?? -1;
        var vertices = mesh?.vertices ?? [];
        localMin = vertices.Length == 0 ? Vector3.Zero : new Vector3(float.MaxValue);
        localMax = vertices.Length == 0 ? Vector3.Zero : new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            localMin = Vector3.Min(localMin, v);
            localMax = Vector3.Max(localMax, v);
        }
    }

    private protected override Bounds ComputeBounds() => ShapeMath.BoxBounds(world, (localMin + localMax) * 0.5f, (localMax - localMin) * 0.5f);

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        if (mesh is null) return false;
        var o = Vector3.Transform(origin, inverse);
        var d = Vector3.TransformNormal(direction, inverse);
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var nearestNormal = Vector3.Zero;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            Vector3 a = vertices[triangles[i]], b = vertices[triangles[i + 1]], c = vertices[triangles[i + 2]];
            if (!ShapeMath.RayTriangle(o, d, a, b, c, out float t) || t > maxDistance || t >= distance) continue;
            distance = t;
            nearestNormal = Vector3.Cross(b - a, c - a);
        }
        if (float.IsPositiveInfinity(distance)) return false;
        normal = ShapeMath.NormalToWorld(nearestNormal, inverse);
        if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
        return true;
    }

    internal override Vector3 Support(Vector3 direction)
    {
        var vertices = mesh?.vertices ?? [];
        if (vertices.Length == 0) return world.Translation;
        var local = Vector3.TransformNormal(direction, Matrix4x4.Transpose(world));
        var best = vertices[0];
        float bestDot = Vector3.Dot(best, local);
        foreach (var v in vertices)
        {
            float dot = Vector3.Dot(v, local);
            if (dot > bestDot) (best, bestDot) = (v, dot);
        }
        return Vector3.Transform(best, world);
    }

    private protected override Vector3 ClosestPointShape(Vector3 position)
    {
        if (mesh is null) return world.Translation;
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var best = world.Translation;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var q = ShapeMath.ClosestOnTriangle(position,
                Vector3.Transform(vertices[triangles[i]], world),
                Vector3.Transform(vertices[triangles[i + 1]], world),
                Vector3.Transform(vertices[triangles[i + 2]], world));
            float d = Vector3.DistanceSquared(q, position);
            if (d < bestDistance) (best, bestDistance) = (q, d);
        }
        return best;
    }

    private static new readonly FieldTable<MeshCollider> Stored = Collider.Stored.Extend<MeshCollider>()
        .Object<Mesh>("sharedMesh", c => c.mesh, (c, v) => c.sharedMesh = v)
        .Bool("convex", c => c.convex, (c, v) => c.convex = v);

    public override FieldTable storedFields => Stored;
}
