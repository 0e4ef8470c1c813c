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

    public override void WriteFields(FieldWriter writer)
    {
        base.WriteFields(writer);
        writer.Write("center", centerValue);
        writer.Write("radius", radiusValue);
        writer.Write("height", heightValue);
        writer.Write("direction", directionValue);
    }

    public override void ReadFields(FieldReader reader)
    {
        base.ReadFields(reader);
        centerValue = reader.Vector3("center");
        radiusValue = reader.Float("radius", 0.5f);
        heightValue = reader.Float("height", 2f);
        direction = reader.Int("direction", 1);
    }
}
