using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>
/// What capsule colliders and character controllers share: a capsule of <see cref="height"/> (caps included) and
/// <see cref="radius"/> around <see cref="center"/>, along a local axis the kind decides.
/// </summary>
public abstract class CapsuleShapedCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private protected CapsuleShape shape;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeEdited(); } }

    public float radius { get => radiusValue; set { radiusValue = value; ShapeEdited(); } }

    public float height { get => heightValue; set { heightValue = value; ShapeEdited(); } }

    /// <summary>The local axis of the capsule: 0 x, 1 y, 2 z.</summary>
    private protected abstract int axis { get; }

    private protected override void UpdateShape() => shape = CapsuleShape.FromLocal(world, centerValue, radiusValue, heightValue, axis);

    private protected override Bounds ComputeBounds() => shape.bounds;

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
        => shape.Raycast(origin, dir, maxDistance, out distance, out normal);

    internal override Vector3 Support(Vector3 dir) => shape.Support(dir);

    private protected override Vector3 ClosestPointShape(Vector3 position) => shape.ClosestPoint(position);

    protected static new readonly FieldTable<CapsuleShapedCollider> Stored = Collider.Stored.Extend<CapsuleShapedCollider>()
        .Vector3("center", c => c.centerValue, (c, v) => c.centerValue = v)
        .Float("radius", c => c.radiusValue, (c, v) => c.radiusValue = v)
        .Float("height", c => c.heightValue, (c, v) => c.height = v);
}
