using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>
/// A shape the physics scene can ray-cast, overlap and test for trigger contacts. A collider joins the scene when
/// enabled and leaves when disabled. Its pose is read when it joins, at each fixed step and at
/// <see cref="Physics.SyncTransforms"/>; queries in between see the last synchronised pose. A collider with a
/// <see cref="Rigidbody"/> on its object or above it (or a <see cref="CharacterController"/>) is moving; the others
/// are static and sit in the scene's bounding-volume tree.
/// </summary>
public abstract class Collider : MonoBehaviour, ISerializedComponent
{
    private int syncedVersion = -1;
    private Transform? syncedTransform;
    internal Matrix4x4 world = Matrix4x4.Identity;
    internal Matrix4x4 inverse = Matrix4x4.Identity;
    internal Bounds worldBounds;
    internal int slot = -1;
    internal bool listedMoving;
    internal PhysicsWorld? scene;
    private Rigidbody? rigidbodyRef;

    /// <summary>A trigger volume reports contacts but blocks no character.</summary>
    public bool isTrigger { get; set; }

    /// <summary>World bounds at the last synchronisation.</summary>
    public Bounds bounds => worldBounds;

    /// <summary>The enabled rigid body on this object or the nearest one above it.</summary>
    public Rigidbody? attachedRigidbody => rigidbodyRef is { isDestroyed: false } ? rigidbodyRef : null;

    internal bool isMoving => rigidbodyRef is not null || this is CharacterController;

    internal int layerBit => 1 << gameObject.layer;

    public override void OnEnable() => Join();

    public override void OnDisable() => scene?.Remove(this);

    /// <summary>Joins the scene again, as static or moving as its rigid body now says.</summary>
    internal void Rejoin()
    {
        if (scene is null) return;
        scene.Remove(this);
        Join();
    }

    private void Join()
    {
        rigidbodyRef = null;
        for (var t = transform; t is not null && rigidbodyRef is null; t = t.parent)
            if (t.GetComponent<Rigidbody>() is { simulated: true } body) rigidbodyRef = body;
        EngineSystems.physics.Add(this);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        var direction = ShapeMath.SafeNormalize(ray.direction);
        if (!RaycastShape(ray.origin, direction, maxDistance, out float distance, out var normal)) return false;
        hitInfo = new RaycastHit { point = ray.origin + direction * distance, normal = normal, distance = distance, collider = this };
        return true;
    }

    /// <summary>The point on (or in) the collider nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Vector3 position) => ClosestPointShape(position);

    public Vector3 ClosestPointOnBounds(Vector3 position) => worldBounds.ClosestPoint(position);

    /// <summary>Reads the pose again when the object moved since the last read; true when it did.</summary>
    internal bool Sync()
    {
        var t = transform;
        if (ReferenceEquals(t, syncedTransform) && t.poseVersion == syncedVersion && !ShapeChanged()) return false;
        syncedTransform = t;
        world = t.localToWorldMatrix;
        syncedVersion = t.poseVersion;
        if (!Matrix4x4.Invert(world, out inverse)) inverse = Matrix4x4.Identity;
        UpdateShape();
        worldBounds = ComputeBounds();
        return true;
    }

    /// <summary>Marks the shape for a fresh read at the next synchronisation (a size, radius or mesh changed).</summary>
    protected void ShapeEdited()
    {
        syncedVersion = -1;
        scene?.Resync(this);
    }

    private protected virtual bool ShapeChanged() => false;

    private protected virtual void UpdateShape() { }

    private protected abstract Bounds ComputeBounds();

    /// <summary>Entry of a ray with a unit direction; no hit from inside.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The shape's farthest point along <paramref name="direction"/> (convex hull for meshes).</summary>
    internal abstract Vector3 Support(Vector3 direction);

    private protected abstract Vector3 ClosestPointShape(Vector3 position);

    protected static readonly FieldTable<Collider> Stored = new FieldTable<Collider>()
        .Bool("isTrigger", c => c.isTrigger, (c, v) => c.isTrigger = v);

    /// <summary>The stored fields; a derived collider answers its own table, which starts with these.</summary>
    public virtual FieldTable storedFields => Stored;
}
