using System.Runtime.CompilerServices;

namespace Nimbus.Engine;

/// <summary>
/// The trigger contacts of one fixed step and the previous one. A pair counts when one of its colliders is a
/// trigger and one moves (a rigid body that detects collisions, or a character controller). New pairs get
/// "OnTriggerEnter", lasting ones "OnTriggerStay", ended ones "OnTriggerExit" (also when one side was disabled or
/// destroyed: the other side still hears it); each side's object is told with the other collider.
/// </summary>
internal sealed class TriggerContacts
{
    private List<Pair> previous = new();
    private List<Pair> current = new();
    private HashSet<Pair> previousSet = new();
    private HashSet<Pair> currentSet = new();
    private readonly List<Collider> candidates = new();

    private readonly struct Pair : IEquatable<Pair>
    {
        internal readonly Collider a;
        internal readonly Collider b;

        internal Pair(Collider x, Collider y)
        {
            bool ordered = x.GetInstanceID() < y.GetInstanceID();
            a = ordered ? x : y;
            b = ordered ? y : x;
        }

        public bool Equals(Pair other) => ReferenceEquals(a, other.a) && ReferenceEquals(b, other.b);
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(a), RuntimeHelpers.GetHashCode(b));
    }

    internal void Detect(PhysicsWorld world)
    {
        current.Clear();
        currentSet.Clear();
        var movings = world.movingColliders;
        for (int i = 0; i < movings.Count; i++)
        {
            var m = movings[i];
            if (!Detects(m)) continue;
            candidates.Clear();
            world.Candidates(m.worldBounds, candidates);
            foreach (var o in candidates)
            {
                if (ReferenceEquals(o, m) || !(m.isTrigger || o.isTrigger)) continue;
                if (m.attachedRigidbody is { } body && ReferenceEquals(o.attachedRigidbody, body)) continue;
                if (!ConvexOverlap.Test(new ColliderSupport(m), new ColliderSupport(o), m.worldBounds.center - o.worldBounds.center)) continue;
                var pair = new Pair(m, o);
                if (currentSet.Add(pair)) current.Add(pair);
            }
        }
        foreach (var p in current) Tell(p, previousSet.Contains(p) ? "OnTriggerStay" : "OnTriggerEnter");
        foreach (var p in previous)
            if (!currentSet.Contains(p)) Tell(p, "OnTriggerExit");
        (previous, current) = (current, previous);
        (previousSet, currentSet) = (currentSet, previousSet);
    }

    private static bool Detects(Collider c)
        => c.scene is not null && (c is CharacterController || c.attachedRigidbody is { detectCollisions: true });

    private static void Tell(Pair p, string message)
    {
        if (Object.IsAlive(p.a) && Object.IsAlive(p.b.gameObject)) MessageDispatch.Send(p.a.gameObject, message, p.b);
        if (Object.IsAlive(p.b) && Object.IsAlive(p.a.gameObject)) MessageDispatch.Send(p.b.gameObject, message, p.a);
    }
}
