using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>A capsule of <see cref="height"/> (caps included) along the local axis <see cref="direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;
    private CapsuleShape shape;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeEdited(); } }

    public float radius { get => radiusValue; set { radiusValue = value; ShapeEdited(); } }

    public float height { get => heightValue; set { heightValue = value; ShapeEdited(); } }

    public int direction { get => directionValue; set { directionValue = value; ShapeEdited(); } }

    private protected override void UpdateShape() => shape = CapsuleShape.FromLocal(world, centerValue, radiusValue, heightValue, directionValue);

    private protected override Bounds ComputeBounds() => shape.bounds;

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
        => shape.Raycast(origin, dir, maxDistance, out distance, out normal);

    internal override Vector3 Support(Vector3 dir) => shape.Support(dir);

    private protected override Vector3 ClosestPointShape(Vector3 position) => shape.ClosestPoint(position);

    private static new readonly FieldTable<CapsuleCollider> Stored = Collider.Stored.Extend<CapsuleCollider>()
        .Vector3("center", c => c.centerValue, (c, v) => c.centerValue = v)
        .Float("radius", c => c.radiusValue, (c, v) => c.radiusValue = v)
        .Float("height", c => c.heightValue, (c, v) => c.heightValue = v)
        .Int("direction", c => c.directionValue, (c, v) => c.direction = v);

    public override FieldTable storedFields => Stored;
}
