using System.Numerics;

namespace Nimbus.Engine;

/// <summary>
/// The colliders of the running engine and the queries over them. Static colliders sit in a bounding-volume tree,
/// rebuilt before the next query after one of them joined, left or moved; moving colliders (with a rigid body or a
/// character controller) are few and tested one by one. The fixed step applies the bodies' moves, reads the poses
/// again and reports trigger contacts; the frame's input step turns presses on colliders into mouse messages.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider> statics = new();
    private readonly List<Collider> movings = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider2D> flatColliders = new();
    private readonly BoundingVolumeTree tree = new();
    private readonly TriggerContacts triggers = new();
    private readonly ColliderPointer pointer = new();
    private readonly List<Collider> overlapScratch = new();
    private bool treeDirty;

    internal bool autoSyncTransforms;
    internal bool queriesHitTriggers = true;
    internal Vector3 gravity = new(0f, -9.81f, 0f);

    internal IReadOnlyList<Collider> movingColliders => movings;
    internal IReadOnlyList<Collider2D> colliders2D => flatColliders;

    internal void Add(Collider c)
    {
        if (c.scene is not null) return;
        c.scene = this;
        c.Sync();
        c.listedMoving = c.isMoving;
        var list = c.listedMoving ? movings : statics;
        c.slot = list.Count;
        list.Add(c);
        if (!c.listedMoving) treeDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c.scene, this)) return;
        var list = c.listedMoving ? movings : statics;
        int last = list.Count - 1;
        if (c.slot >= 0 && c.slot <= last && ReferenceEquals(list[c.slot], c))
        {
            list[c.slot] = list[last];
            list[c.slot].slot = c.slot;
            list.RemoveAt(last);
        }
        if (!c.listedMoving) treeDirty = true;
        c.scene = null;
        c.slot = -1;
    }

    /// <summary>Reads one collider's pose and shape again at once (its shape was edited).</summary>
    internal void Resync(Collider c)
    {
        if (c.Sync() && !c.listedMoving) treeDirty = true;
    }

    internal void Add(Rigidbody body) { if (!bodies.Contains(body)) bodies.Add(body); }
    internal void Remove(Rigidbody body) => bodies.Remove(body);
    internal void Add(Collider2D c) { if (!flatColliders.Contains(c)) flatColliders.Add(c); }
    internal void Remove(Collider2D c) => flatColliders.Remove(c);

    /// <summary>Reads the pose of every collider whose object moved since the last read.</summary>
    internal void SyncTransforms()
    {
        foreach (var c in statics)
            if (c.Sync()) treeDirty = true;
        foreach (var c in movings) c.Sync();
    }

    /// <summary>One fixed step, after FixedUpdate: body moves, poses, trigger contacts.</summary>
    internal void FixedStep(float deltaTime)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].Step(deltaTime);
        SyncTransforms();
        triggers.Detect(this);
    }

    /// <summary>Once per frame after input: mouse messages for presses on colliders.</summary>
    internal void PointerStep() => pointer.Step(this);

    internal bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        var caster = Caster(origin, direction, maxDistance, layerMask, q, null);
        Cast(ref caster);
        hit = caster.nearest;
        return caster.found;
    }

    /// <summary>Every hit along the ray into <paramref name="hits"/>, nearest first.</summary>
    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> hits)
    {
        var caster = Caster(origin, direction, maxDistance, layerMask, q, hits);
        Cast(ref caster);
        hits.Sort(static (x, y) => x.distance.CompareTo(y.distance));
    }

    /// <summary>Colliders whose bounds meet the box, with the fine test left to the caller.</summary>
    internal void Candidates(in Bounds box, List<Collider> results)
    {
        PrepareQuery();
        tree.Overlap(box, results);
        foreach (var c in movings)
            if (c.worldBounds.Intersects(box)) results.Add(c);
    }

    /// <summary>Colliders that overlap a convex shape, filtered by layer and trigger rule.</summary>
    internal void Overlap<S>(in S shape, in Bounds box, int layerMask, QueryTriggerInteraction q, List<Collider> results) where S : ISupport
    {
        overlapScratch.Clear();
        Candidates(box, overlapScratch);
        bool triggersToo = HitsTriggers(q);
        foreach (var c in overlapScratch)
        {
            if ((c.layerBit & layerMask) == 0 || (c.isTrigger && !triggersToo)) continue;
            if (ConvexOverlap.Test(new ColliderSupport(c), shape, c.worldBounds.center - box.center)) results.Add(c);
        }
    }

    private RayCaster Caster(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit>? all)
        => new(origin, ShapeMath.SafeNormalize(direction), maxDistance, layerMask, HitsTriggers(q), all);

    private void Cast(ref RayCaster caster)
    {
        PrepareQuery();
        tree.Cast(ref caster);
        foreach (var c in movings)
        {
            if (!RayBox.Enter(caster.origin, caster.inverseDirection, c.worldBounds.min, c.worldBounds.max, caster.limit, out _)) continue;
            caster.Test(c);
        }
    }

    private void PrepareQuery()
    {
        if (autoSyncTransforms) SyncTransforms();
        if (!treeDirty) return;
        tree.Build(statics);
        treeDirty = false;
    }
}
