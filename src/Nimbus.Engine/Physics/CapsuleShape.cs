using System.Numerics;

namespace Nimbus.Engine;

/// <summary>A capsule in world space: the segment between two points, swept by a radius.</summary>
internal readonly struct CapsuleShape
{
    internal readonly Vector3 a;
    internal readonly Vector3 b;
    internal readonly float radius;

    internal CapsuleShape(Vector3 a, Vector3 b, float radius)
    {
        this.a = a;
        this.b = b;
        this.radius = radius;
    }

    /// <summary>The world capsule of a local one (centre, radius, height along axis 0/1/2) under a pose.</summary>
    internal static CapsuleShape FromLocal(in Matrix4x4 world, Vector3 center, float radius, float height, int direction)
    {
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var scale = ShapeMath.AxisScales(world);
        float radial = direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        return new CapsuleShape(Vector3.Transform(center - axis * half, world), Vector3.Transform(center + axis * half, world), radius * radial);
    }

    internal Bounds bounds
    {
        get
        {
            var r = new Vector3(radius);
            var b2 = new Bounds();
            b2.SetMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
            return b2;
        }
    }

    internal Vector3 ClosestOnSegment(Vector3 p) => ShapeMath.ClosestOnSegment(a, b, p);

    internal Vector3 Support(Vector3 direction)
    {
        var end = Vector3.Dot(a, direction) >= Vector3.Dot(b, direction) ? a : b;
        return end + ShapeMath.SafeNormalize(direction) * radius;
    }

    internal Vector3 ClosestPoint(Vector3 p)
    {
        var q = ClosestOnSegment(p);
        var d = p - q;
        float len = d.Length();
        return len <= radius ? p : q + d * (radius / len);
    }

    /// <summary>Entry of a ray with a unit direction; no hit when it starts inside.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var ba = b - a;
        var oa = origin - a;
        float baba = Vector3.Dot(ba, ba);
        float t = -1f;
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, direction);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(direction, oa);
            float oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - radius * radius * baba;
            float h = qb * qb - qa * qc;
            if (qa > 1e-12f && h >= 0f)
            {
                float body = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + body * bard;
                if (y > 0f && y < baba) t = body;
            }
        }
        if (t < 0f)
        {
            // The caps: the nearer entry of the two end spheres.
            if (ShapeMath.RaySphere(origin, direction, a, radius, out float ta)) t = ta;
            if (ShapeMath.RaySphere(origin, direction, b, radius, out float tb) && (t < 0f || tb < t)) t = tb;
        }
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        var point = origin + direction * t;
        normal = ShapeMath.SafeNormalize(point - ClosestOnSegment(point));
        return true;
    }
}

/// <summary>Small vector helpers shared by the collider shapes.</summary>
internal static class ShapeMath
{
    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.UnitY;
    }

    /// <summary>The lengths of a pose's three axes: the world scale along each local axis.</summary>
    internal static Vector3 AxisScales(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    internal static float MaxAxisScale(in Matrix4x4 m)
    {
        var s = AxisScales(m);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>Entry distance of a ray with a unit direction into a sphere; false when it misses or starts inside.</summary>
    internal static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        var oc = origin - center;
        float b = Vector3.Dot(oc, direction);
        float c = oc.LengthSquared() - radius * radius;
        distance = 0f;
        if (c < 0f) return false;
        float h = b * b - c;
        if (h < 0f) return false;
        distance = -b - MathF.Sqrt(h);
        return distance >= 0f;
    }

    /// <summary>World normal of a local normal under a pose whose inverse is given.</summary>
    internal static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4x4 inverse)
        => SafeNormalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse)));

    /// <summary>The bounds of a local box under a pose.</summary>
    internal static Bounds BoxBounds(in Matrix4x4 world, Vector3 center, Vector3 halfSize)
    {
        var c = Vector3.Transform(center, world);
        var x = Vector3.Abs(new Vector3(world.M11, world.M12, world.M13) * halfSize.X);
        var y = Vector3.Abs(new Vector3(world.M21, world.M22, world.M23) * halfSize.Y);
        var z = Vector3.Abs(new Vector3(world.M31, world.M32, world.M33) * halfSize.Z);
        return new Bounds(c, (x + y + z) * 2f);
    }

    /// <summary>Closest point of triangle abc to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Two-sided ray/triangle intersection (Möller–Trumbore); the direction need not be unit.</summary>
    internal static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
