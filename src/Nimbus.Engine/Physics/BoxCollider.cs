using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeEdited(); } }

    public Vector3 size { get => sizeValue; set { sizeValue = value; ShapeEdited(); } }

    private Vector3 half => sizeValue * 0.5f;

    private protected override Bounds ComputeBounds() => ShapeMath.BoxBounds(world, centerValue, half);

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        var o = Vector3.Transform(origin, inverse);
        var d = Vector3.TransformNormal(direction, inverse);
        var lo = centerValue - half;
        var hi = centerValue + half;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        if (!RayBox.Enter(o, inv, lo, hi, maxDistance, out distance)) return false;
        if (distance <= 0f && Inside(o, lo, hi)) return false;
        // The entry face is the slab whose entry parameter is the largest.
        var t1 = (lo - o) * inv;
        var t2 = (hi - o) * inv;
        var enter = Vector3.Min(t1, t2);
        var local = enter.X >= enter.Y && enter.X >= enter.Z ? new Vector3(-MathF.Sign(d.X), 0, 0)
            : enter.Y >= enter.Z ? new Vector3(0, -MathF.Sign(d.Y), 0)
            : new Vector3(0, 0, -MathF.Sign(d.Z));
        normal = ShapeMath.NormalToWorld(local, inverse);
        return true;
    }

    internal override Vector3 Support(Vector3 direction)
    {
        var local = Vector3.TransformNormal(direction, Matrix4x4.Transpose(world));
        var h = half;
        var corner = centerValue + new Vector3(local.X >= 0 ? h.X : -h.X, local.Y >= 0 ? h.Y : -h.Y, local.Z >= 0 ? h.Z : -h.Z);
        return Vector3.Transform(corner, world);
    }

    private protected override Vector3 ClosestPointShape(Vector3 position)
    {
        var local = Vector3.Transform(position, inverse);
        var clamped = Vector3.Clamp(local, centerValue - half, centerValue + half);
        return clamped == local ? position : Vector3.Transform(clamped, world);
    }

    private static bool Inside(Vector3 p, Vector3 lo, Vector3 hi)
        => p.X > lo.X && p.X < hi.X && p.Y > lo.Y && p.Y < hi.Y && p.Z > lo.Z && p.Z < hi.Z;

    private static new readonly FieldTable<BoxCollider> Stored = Collider.Stored.Extend<BoxCollider>()
        .Vector3("center", c => c.centerValue, (c, v) => c.centerValue = v)
        .Vector3("size", c => c.sizeValue, (c, v) => c.size = v);

    public override FieldTable storedFields => Stored;
}
