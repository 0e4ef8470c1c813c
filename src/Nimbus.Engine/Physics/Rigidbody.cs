using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>
/// Makes the colliders on its object and below it moving ones, so they take part in trigger contacts. The body is
/// kinematic: scripts place it (<see cref="MovePosition"/>, <see cref="MoveRotation"/>, <see cref="velocity"/>) and
/// each fixed step applies the move; there is no gravity or collision response.
/// </summary>
public sealed class Rigidbody : MonoBehaviour, ISerializedComponent
{
    private Vector3? targetPosition;
    private Quaternion? targetRotation;

    public bool isKinematic { get; set; } = true;

    /// <summary>When false its colliders take no part in trigger contacts.</summary>
    public bool detectCollisions { get; set; } = true;

    /// <summary>World units per second, applied each fixed step.</summary>
    public Vector3 velocity { get; set; }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to <paramref name="target"/> at the next fixed step.</summary>
    public void MovePosition(Vector3 target) => targetPosition = target;

    public void MoveRotation(Quaternion target) => targetRotation = target;

    /// <summary>Enabled on an active object: its colliders move with it.</summary>
    internal bool simulated { get; private set; }

    public override void OnEnable()
    {
        simulated = true;
        EngineSystems.physics.Add(this);
        RejoinColliders();
    }

    public override void OnDisable()
    {
        simulated = false;
        EngineSystems.physics.Remove(this);
        RejoinColliders();
    }

    internal void Step(float deltaTime)
    {
        var t = transform;
        if (targetPosition is { } p) t.position = p;
        else if (velocity != Vector3.Zero) t.position += velocity * deltaTime;
        if (targetRotation is { } r) t.rotation = r;
        targetPosition = null;
        targetRotation = null;
    }

    private void RejoinColliders()
    {
        foreach (var c in GetComponentsInChildren<Collider>()) c.Rejoin();
    }

    private static readonly FieldTable<Rigidbody> Stored = new FieldTable<Rigidbody>()
        .Bool("isKinematic", b => b.isKinematic, (b, v) => b.isKinematic = v)
        .Bool("detectCollisions", b => b.detectCollisions, (b, v) => b.detectCollisions = v);

    public FieldTable storedFields => Stored;
}
