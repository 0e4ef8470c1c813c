using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>A capsule along the local axis <see cref="direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : CapsuleShapedCollider
{
    private int directionValue = 1;

    public int direction { get => directionValue; set { directionValue = value; ShapeEdited(); } }

    private protected override int axis => directionValue;

    private static new readonly FieldTable<CapsuleCollider> Stored = CapsuleShapedCollider.Stored.Extend<CapsuleCollider>()
        .Int("direction", c => c.directionValue, (c, v) => c.direction = v);

    public override FieldTable storedFields => Stored;
}
