using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>A sphere around <see cref="center"/>; its radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private Vector3 worldCenter;
    private float worldRadius;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeEdited(); } }

    public float radius { get => radiusValue; set { radiusValue = value; ShapeEdited(); } }

    private protected override void UpdateShape()
    {
        worldCenter = Vector3.Transform(centerValue, world);
        worldRadius = radiusValue * ShapeMath.MaxAxisScale(world);
    }

    private protected override Bounds ComputeBounds() => new(worldCenter, new Vector3(worldRadius * 2f));

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!ShapeMath.RaySphere(origin, direction, worldCenter, worldRadius, out distance) || distance > maxDistance) return false;
        normal = ShapeMath.SafeNormalize(origin + direction * distance - worldCenter);
        return true;
    }

    internal override Vector3 Support(Vector3 direction) => worldCenter + ShapeMath.SafeNormalize(direction) * worldRadius;

    private protected override Vector3 ClosestPointShape(Vector3 position)
    {
        var d = position - worldCenter;
        float len = d.Length();
        return len <= worldRadius ? position : worldCenter + d * (worldRadius / len);
    }

    private static new readonly FieldTable<SphereCollider> Stored = Collider.Stored.Extend<SphereCollider>()
        .Vector3("center", c => c.centerValue, (c, v) => c.centerValue = v)
        .Float("radius", c => c.radiusValue, (c, v) => c.radius = v);

    public override FieldTable storedFields => Stored;
}
