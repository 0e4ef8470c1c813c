using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: the motion is taken in steps of at most half the radius and after
/// each step the capsule is pushed out of every solid (non-trigger) collider it overlaps, so it slides along walls
/// and stands on floors. Surfaces no steeper than <see cref="slopeLimit"/> count as ground.
/// </summary>
public sealed class CharacterController : CapsuleShapedCollider
{
    private const int MaxSteps = 32;
    private const int PushPasses = 3;
    private readonly List<Collider> nearby = new();

    /// <summary>Steepest ground, in degrees from the horizontal.</summary>
    public float slopeLimit { get; set; } = 45f;

    public bool isGrounded { get; private set; }

    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>World units per second of the last move.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> (world units), stopping at and sliding along solid colliders.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var start = transform.position;
        var flags = CollisionFlags.None;
        float stepLength = MathF.Max(shape.radius * 0.5f, 1e-4f);
        int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / stepLength), 1, MaxSteps);
        var step = motion / steps;
        float groundCos = MathF.Cos(slopeLimit * MathF.PI / 180f);
        for (int i = 0; i < steps; i++)
        {
            transform.position += step;
            scene?.Resync(this);
            flags |= PushOut(groundCos);
        }
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (transform.position - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> per second for this frame, with gravity; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var fall = isGrounded ? 0f : velocity.Y + Physics.gravity.Y * Time.deltaTime;
        Move(new Vector3(speed.X, fall, speed.Z) * Time.deltaTime);
        return isGrounded;
    }

    private CollisionFlags PushOut(float groundCos)
    {
        var flags = CollisionFlags.None;
        if (scene is null) return flags;
        for (int pass = 0; pass < PushPasses; pass++)
        {
            nearby.Clear();
            scene.Candidates(worldBounds, nearby);
            bool pushed = false;
            foreach (var other in nearby)
            {
                if (ReferenceEquals(other, this) || other.isTrigger) continue;
                if (!Separation(other, out var normal, out float depth)) continue;
                transform.position += normal * depth;
                scene.Resync(this);
                pushed = true;
                flags |= normal.Y >= groundCos ? CollisionFlags.Below : normal.Y <= -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
            }
            if (!pushed) break;
        }
        return flags;
    }

    /// <summary>How far and which way the capsule must go to leave <paramref name="other"/>; false when apart.</summary>
    private bool Separation(Collider other, out Vector3 normal, out float depth)
    {
        // Alternating nearest points between the segment and the convex shape meet at the closest pair.
        var onSegment = shape.ClosestOnSegment(other.worldBounds.center);
        var onOther = other.ClosestPoint(onSegment);
        for (int i = 0; i < 4; i++)
        {
            onSegment = shape.ClosestOnSegment(onOther);
            onOther = other.ClosestPoint(onSegment);
        }
        var gap = onSegment - onOther;
        float distance = gap.Length();
        normal = default;
        depth = 0f;
        if (distance >= shape.radius) return false;
        if (distance > 1e-5f)
        {
            normal = gap / distance;
            depth = shape.radius - distance;
        }
        else
        {
            // The segment is inside the shape: leave upwards through the top of its bounds.
            normal = Vector3.UnitY;
            depth = other.worldBounds.max.Y - (onSegment.Y - shape.radius);
        }
        return depth > 0f;
    }

    private protected override int axis => 1;

    private static new readonly FieldTable<CharacterController> Stored = CapsuleShapedCollider.Stored.Extend<CharacterController>()
        .Float("slopeLimit", c => c.slopeLimit, (c, v) => c.slopeLimit = v);

    public override FieldTable storedFields => Stored;
}
