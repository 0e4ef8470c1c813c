using System.Numerics;

namespace Nimbus.Engine;

/// <summary>
/// Whether two convex shapes, given by their support functions, overlap (the Gilbert–Johnson–Keerthi test on
/// their Minkowski difference). Touching counts as overlapping.
/// </summary>
internal static class ConvexOverlap
{
    private const int MaxIterations = 64;

    internal static bool Test<A, B>(in A a, in B b, Vector3 initialDirection) where A : ISupport where B : ISupport
    {
        Span<Vector3> simplex = stackalloc Vector3[4];
        var direction = initialDirection.LengthSquared() > 1e-12f ? initialDirection : Vector3.UnitX;
        simplex[0] = a.Support(direction) - b.Support(-direction);
        int count = 1;
        direction = -simplex[0];
        for (int i = 0; i < MaxIterations; i++)
        {
            if (direction.LengthSquared() < 1e-12f) return true;
            var point = a.Support(direction) - b.Support(-direction);
            if (Vector3.Dot(point, direction) < 0f) return false;
            for (int k = count; k > 0; k--) simplex[k] = simplex[k - 1];
            simplex[0] = point;
            count++;
            if (Next(simplex, ref count, ref direction)) return true;
        }
        return true;
    }

    private static bool SameDirection(Vector3 a, Vector3 b) => Vector3.Dot(a, b) > 0f;

    private static bool Next(Span<Vector3> s, ref int count, ref Vector3 direction) => count switch
    {
        2 => Line(s, ref count, ref direction),
        3 => Triangle(s, ref count, ref direction),
        _ => Tetrahedron(s, ref count, ref direction),
    };

    private static bool Line(Span<Vector3> s, ref int count, ref Vector3 direction)
    {
        Vector3 a = s[0], b = s[1];
        var ab = b - a;
        var ao = -a;
        if (SameDirection(ab, ao))
        {
            direction = Vector3.Cross(Vector3.Cross(ab, ao), ab);
            // The origin lies on the segment.
            if (direction.LengthSquared() < 1e-12f) return true;
        }
        else
        {
            count = 1;
            direction = ao;
        }
        return false;
    }

    private static bool Triangle(Span<Vector3> s, ref int count, ref Vector3 direction)
    {
        Vector3 a = s[0], b = s[1], c = s[2];
        var ab = b - a;
        var ac = c - a;
        var ao = -a;
        var abc = Vector3.Cross(ab, ac);
        if (SameDirection(Vector3.Cross(abc, ac), ao))
        {
            if (SameDirection(ac, ao))
            {
                s[1] = c;
                count = 2;
                direction = Vector3.Cross(Vector3.Cross(ac, ao), ac);
                return false;
            }
            count = 2;
            return Line(s, ref count, ref direction);
        }
        if (SameDirection(Vector3.Cross(ab, abc), ao))
        {
            count = 2;
            return Line(s, ref count, ref direction);
        }
        float side = Vector3.Dot(abc, ao);
        if (side == 0f) return true;
        if (side > 0f) direction = abc;
        else
        {
            s[1] = c;
            s[2] = b;
            direction = -abc;
        }
        return false;
    }

    private static bool Tetrahedron(Span<Vector3> s, ref int count, ref Vector3 direction)
    {
        Vector3 a = s[0], b = s[1], c = s[2], d = s[3];
        var ab = b - a;
        var ac = c - a;
        var ad = d - a;
        var ao = -a;
        if (SameDirection(Vector3.Cross(ab, ac), ao))
        {
            count = 3;
            return Triangle(s, ref count, ref direction);
        }
        if (SameDirection(Vector3.Cross(ac, ad), ao))
        {
            s[1] = c;
            s[2] = d;
            count = 3;
            return Triangle(s, ref count, ref direction);
        }
        if (SameDirection(Vector3.Cross(ad, ab), ao))
        {
            s[1] = d;
            s[2] = b;
            count = 3;
            return Triangle(s, ref count, ref direction);
        }
        return true;
    }
}

/// <summary>A convex shape by its farthest point in a direction.</summary>
internal interface ISupport
{
    Vector3 Support(Vector3 direction);
}

internal readonly struct ColliderSupport : ISupport
{
    private readonly Collider collider;
    internal ColliderSupport(Collider collider) => this.collider = collider;
    public Vector3 Support(Vector3 direction) => collider.Support(direction);
}

internal readonly struct SphereSupport : ISupport
{
    private readonly Vector3 center;
    private readonly float radius;
    internal SphereSupport(Vector3 center, float radius) { this.center = center; this.radius = radius; }
    public Vector3 Support(Vector3 direction) => center + ShapeMath.SafeNormalize(direction) * radius;
}

internal readonly struct BoxSupport : ISupport
{
    private readonly Vector3 center;
    private readonly Vector3 halfExtents;
    private readonly Quaternion orientation;
    internal BoxSupport(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        this.center = center;
        this.halfExtents = halfExtents;
        this.orientation = orientation;
    }

    public Vector3 Support(Vector3 direction)
    {
        var local = Vector3.Transform(direction, Quaternion.Conjugate(orientation));
        var corner = new Vector3(local.X >= 0 ? halfExtents.X : -halfExtents.X, local.Y >= 0 ? halfExtents.Y : -halfExtents.Y, local.Z >= 0 ? halfExtents.Z : -halfExtents.Z);
        return center + Vector3.Transform(corner, orientation);
    }
}
