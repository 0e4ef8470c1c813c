using System.Numerics;

namespace Nimbus.Engine;

/// <summary>One ray query in flight: its filter, its shrinking limit and the hits found so far.</summary>
internal struct RayCaster
{
    internal readonly Vector3 origin;
    internal readonly Vector3 direction;
    internal readonly Vector3 inverseDirection;
    internal float limit;
    private readonly int layerMask;
    private readonly bool hitTriggers;
    private readonly List<RaycastHit>? all;
    internal RaycastHit nearest;
    internal bool found;

    /// <summary>With <paramref name="all"/> every hit is collected; without, only the nearest is kept.</summary>
    internal RayCaster(Vector3 origin, Vector3 unitDirection, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit>? all)
    {
        this.origin = origin;
        direction = unitDirection;
        inverseDirection = new Vector3(1f / unitDirection.X, 1f / unitDirection.Y, 1f / unitDirection.Z);
        limit = maxDistance;
        this.layerMask = layerMask;
        this.hitTriggers = hitTriggers;
        this.all = all;
        nearest = default;
        found = false;
    }

    internal void Test(Collider c)
    {
        if ((c.layerBit & layerMask) == 0 || (c.isTrigger && !hitTriggers)) return;
        if (!c.RaycastShape(origin, direction, limit, out float distance, out var normal)) return;
        var hit = new RaycastHit { point = origin + direction * distance, normal = normal, distance = distance, collider = c };
        found = true;
        if (all is not null) all.Add(hit);
        else
        {
            nearest = hit;
            limit = distance;
        }
    }
}
