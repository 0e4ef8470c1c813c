using System.Numerics;

namespace Nimbus.Engine;

/// <summary>
/// The queries over one mesh: nearest point, closest border edge, raycast along the surface, and
/// paths (A* over the polygon graph, then the funnel over the portals for the corners). Distances
/// along the surface are measured seen from above; the scratch buffers are the query's own, so a
/// query allocates nothing but the corners it returns. Main thread only.
/// </summary>
internal sealed class NavMeshQuery
{
    // how far from the mesh a path's start and end may lie
    public const float PathEndRadius = 2f;

    private readonly NavMeshData mesh;
    private readonly NavMeshGrid grid;

    // A*: per polygon the cost so far, the polygon we came from, the point we entered at, and a stamp of the search that last touched it
    private readonly float[] cost;
    private readonly int[] parent;
    private readonly Vector3[] entry;
    private readonly int[] searchStamp;
    private readonly bool[] closed;
    private int stamp;
    private readonly PolygonHeap open;
    private readonly List<int> corridor = new();
    private readonly List<(Vector3 left, Vector3 right)> portals = new();
    private readonly List<Vector3> straight = new();
    // nearest-polygon and closest-edge scans mark what they have looked at
    private readonly int[] seenStamp;
    private readonly int[] edgeSeenStamp;
    private int seen;

    public NavMeshQuery(NavMeshData mesh)
    {
        this.mesh = mesh;
        grid = mesh.grid;
        int n = mesh.polygonCount;
        cost = new float[n];
        parent = new int[n];
        entry = new Vector3[n];
        searchStamp = new int[n];
        closed = new bool[n];
        seenStamp = new int[n];
        edgeSeenStamp = new int[mesh.polyVerts.Length];
        open = new PolygonHeap(n);
    }

    private static bool Allowed(int areaMask, byte area) => (areaMask & (1 << area)) != 0;

    // ---- nearest point ----

    /// <summary>The polygon nearest to <paramref name="point"/> within <paramref name="radius"/> (straight-line distance), and the nearest point on it.</summary>
    public int FindNearest(Vector3 point, float radius, int areaMask, IReadOnlyList<NavMeshObstacle>? blockers, out Vector3 nearest, out float distance)
    {
        nearest = default;
        distance = float.PositiveInfinity;
        int best = -1;
        if (mesh.polygonCount == 0 || !(radius >= 0)) return -1;
        seen++;
        int cx = grid.CellX(point.X), cz = grid.CellZ(point.Z);
        float outside = OutsideGrid(point);
        int maxRing = grid.MaxRing(cx, cz);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            float ringFloor = MathF.Max(grid.RingDistance(ring), outside);
            if (ringFloor > MathF.Min(radius, distance)) break;
            var scan = new NearestScan(this, point, areaMask, blockers);
            grid.ForRing(cx, cz, ring, ref scan);
            if (scan.best >= 0 && scan.bestDistance < distance)
            {
                best = scan.best;
                distance = scan.bestDistance;
                nearest = scan.bestPoint;
            }
        }
        if (best < 0 || distance > radius) { distance = float.PositiveInfinity; return -1; }
        return best;
    }

    private float OutsideGrid(Vector3 p)
    {
        float dx = MathF.Max(0, MathF.Max(grid.minX - p.X, p.X - (grid.minX + grid.width * grid.cellSize)));
        float dz = MathF.Max(0, MathF.Max(grid.minZ - p.Z, p.Z - (grid.minZ + grid.height * grid.cellSize)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private struct NearestScan(NavMeshQuery q, Vector3 point, int areaMask, IReadOnlyList<NavMeshObstacle>? blockers) : ICellVisitor
    {
        public int best = -1;
        public float bestDistance = float.PositiveInfinity;
        public Vector3 bestPoint;

        public void Visit(int cell)
        {
            var g = q.grid;
            for (int i = g.polyCellStart[cell]; i < g.polyCellStart[cell + 1]; i++)
            {
                int p = g.polys[i];
                if (q.seenStamp[p] == q.seen) continue;
                q.seenStamp[p] = q.seen;
                if (!Allowed(areaMask, q.mesh.areas[p]) || q.Blocked(p, blockers)) continue;
                var c = q.ClosestPointOnPolygon(p, point);
                float d = Vector3.Distance(c, point);
                if (d < bestDistance) { bestDistance = d; best = p; bestPoint = c; }
            }
        }
    }

    /// <summary>The point of polygon <paramref name="p"/> nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnPolygon(int p, Vector3 point)
    {
        if (HeightOnPolygon(p, point.X, point.Z, out float y)) return new Vector3(point.X, y, point.Z);
        var best = Vector3.Zero;
        float bestD = float.PositiveInfinity;
        int n = mesh.EdgeCount(p);
        for (int k = 0; k < n; k++)
        {
            var c = ClosestOnSegment(mesh.EdgeStart(p, k), mesh.EdgeEnd(p, k), point);
            float d = Vector3.DistanceSquared(c, point);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    /// <summary>Whether (x, z) lies over polygon <paramref name="p"/>, and the polygon's height there.</summary>
    public bool HeightOnPolygon(int p, float x, float z, out float y)
    {
        y = 0;
        int start = mesh.polyStart[p], n = mesh.EdgeCount(p);
        var v = mesh.vertices;
        var pt = new Vector3(x, 0, z);
        for (int k = 0; k < n; k++)
            if (Cross(v[mesh.polyVerts[start + k]], v[mesh.polyVerts[start + (k + 1) % n]], pt) < -1e-5f) return false;
        var a = v[mesh.polyVerts[start]];
        for (int k = 1; k < n - 1; k++)
        {
            var b = v[mesh.polyVerts[start + k]];
            var c = v[mesh.polyVerts[start + k + 1]];
            float area = Cross(a, b, c);
            if (MathF.Abs(area) < 1e-12f) continue;
            float wb = Cross(c, a, pt) / area, wc = Cross(a, b, pt) / area;
            if (wb < -1e-4f || wc < -1e-4f || wb + wc > 1 + 1e-4f) continue;
            y = a.Y + wb * (b.Y - a.Y) + wc * (c.Y - a.Y);
            return true;
        }
        y = a.Y;
        return true;
    }

    // ---- closest border edge ----

    /// <summary>The border edge nearest to <paramref name="point"/> seen from above: the point on it and its normal into the mesh.</summary>
    public bool FindClosestEdge(Vector3 point, int areaMask, out Vector3 edgePoint, out Vector3 normal, out float distance)
    {
        edgePoint = normal = default;
        distance = float.PositiveInfinity;
        if (grid.edges.Length == 0) return false;
        seen++;
        int cx = grid.CellX(point.X), cz = grid.CellZ(point.Z);
        float outside = OutsideGrid(point);
        int maxRing = grid.MaxRing(cx, cz);
        bool found = false;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            if (found && MathF.Max(grid.RingDistance(ring), outside) > distance) break;
            var scan = new EdgeScan(this, point, areaMask);
            grid.ForRing(cx, cz, ring, ref scan);
            if (scan.bestSlot >= 0 && scan.bestDistance < distance)
            {
                found = true;
                distance = scan.bestDistance;
                edgePoint = scan.bestPoint;
                normal = scan.bestNormal;
            }
        }
        return found;
    }

    private struct EdgeScan(NavMeshQuery q, Vector3 point, int areaMask) : ICellVisitor
    {
        public int bestSlot = -1;
        public float bestDistance = float.PositiveInfinity;
        public Vector3 bestPoint, bestNormal;

        public void Visit(int cell)
        {
            var g = q.grid;
            var m = q.mesh;
            for (int i = g.edgeCellStart[cell]; i < g.edgeCellStart[cell + 1]; i++)
            {
                int slot = g.edges[i];
                if (q.edgeSeenStamp[slot] == q.seen) continue;
                q.edgeSeenStamp[slot] = q.seen;
                int p = m.PolygonOf(slot);
                if (!Allowed(areaMask, m.areas[p])) continue;
                int k = slot - m.polyStart[p];
                Vector3 a = m.EdgeStart(p, k), b = m.EdgeEnd(p, k);
                var c = ClosestOnSegmentFlat(a, b, point);
                float d = FlatDistance(c, point);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    bestSlot = slot;
                    bestPoint = c;
                    bestNormal = InwardNormal(a, b);
                }
            }
        }
    }

    // ---- raycast along the surface ----

    /// <summary>
    /// Walks from <paramref name="source"/> towards <paramref name="target"/> over the polygons; true with the
    /// point where the walk leaves the mesh (or meets a blocked polygon), false when the target is reached.
    /// </summary>
    public bool Raycast(int startPoly, Vector3 source, Vector3 target, int areaMask, IReadOnlyList<NavMeshObstacle>? blockers, out Vector3 hitPoint, out Vector3 normal, out float distance)
    {
        int p = startPoly;
        var dir = target - source;
        hitPoint = target;
        normal = default;
        distance = FlatDistance(source, target);
        for (int guard = 0; guard <= mesh.polygonCount; guard++)
        {
            int n = mesh.EdgeCount(p);
            float exitT = float.PositiveInfinity;
            int exitEdge = -1;
            for (int k = 0; k < n; k++)
            {
                Vector3 a = mesh.EdgeStart(p, k), b = mesh.EdgeEnd(p, k);
                // the ray leaves through an edge it crosses from inside to outside
                float den = (b.X - a.X) * dir.Z - dir.X * (b.Z - a.Z);
                if (den >= -1e-12f) continue;
                float t = -Cross(a, b, source) / den;
                if (t < exitT) { exitT = t; exitEdge = k; }
            }
            if (exitEdge < 0 || exitT >= 1f)
            {
                HeightOnPolygon(p, target.X, target.Z, out float y);
                hitPoint = new Vector3(target.X, y, target.Z);
                return false;
            }
            exitT = MathF.Max(exitT, 0);
            int next = mesh.neighbours[mesh.polyStart[p] + exitEdge];
            if (next < 0 || !Allowed(areaMask, mesh.areas[next]) || Blocked(next, blockers))
            {
                var at = source + dir * exitT;
                HeightOnPolygon(p, at.X, at.Z, out float y);
                hitPoint = new Vector3(at.X, y, at.Z);
                normal = InwardNormal(mesh.EdgeStart(p, exitEdge), mesh.EdgeEnd(p, exitEdge));
                distance = FlatDistance(source, hitPoint);
                return true;
            }
            p = next;
        }
        return false;
    }

    // ---- paths ----

    /// <summary>Fills <paramref name="corners"/> with the straight path from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public NavMeshPathStatus FindPath(Vector3 start, Vector3 end, int areaMask, IReadOnlyList<NavMeshObstacle>? blockers, List<Vector3> corners)
    {
        corners.Clear();
        int from = FindNearest(start, PathEndRadius, areaMask, blockers, out var startPoint, out _);
        int to = FindNearest(end, PathEndRadius, areaMask, blockers, out var endPoint, out _);
        if (from < 0 || to < 0) return NavMeshPathStatus.PathInvalid;

        int reached = Search(from, startPoint, to, endPoint, areaMask, blockers);
        var status = NavMeshPathStatus.PathComplete;
        if (reached != to)
        {
            status = NavMeshPathStatus.PathPartial;
            endPoint = ClosestPointOnPolygon(reached, end);
        }
        corridor.Clear();
        for (int p = reached; p >= 0; p = parent[p]) corridor.Add(p);
        corridor.Reverse();
        Funnel(startPoint, endPoint, corners);
        Shortcut(corners, areaMask, blockers);
        return status;
    }

    /// <summary>
    /// The corridor the search picks need not hold the straightest way (its costs run between edge
    /// midpoints), so a corner is dropped wherever the surface lets the path go straight past it.
    /// </summary>
    private void Shortcut(List<Vector3> corners, int areaMask, IReadOnlyList<NavMeshObstacle>? blockers)
    {
        for (int i = 0; i + 2 < corners.Count; i++)
        {
            int from = FindNearest(corners[i], 1e-3f, areaMask, blockers, out _, out _);
            if (from < 0) continue;
            for (int j = corners.Count - 1; j >= i + 2; j--)
            {
                if (Raycast(from, corners[i], corners[j], areaMask, blockers, out _, out _, out _)) continue;
                corners.RemoveRange(i + 1, j - i - 1);
                break;
            }
        }
    }

    /// <summary>A* from polygon <paramref name="from"/>; the goal, or the polygon that came nearest to it when the goal is out of reach.</summary>
    private int Search(int from, Vector3 startPoint, int to, Vector3 endPoint, int areaMask, IReadOnlyList<NavMeshObstacle>? blockers)
    {
        stamp++;
        open.Clear();
        Touch(from, 0, -1, startPoint);
        open.Push(from, FlatDistance(startPoint, endPoint));
        int nearest = from;
        float nearestH = FlatDistance(startPoint, endPoint);
        while (open.TryPop(out int p, out float f))
        {
            if (closed[p]) continue;
            closed[p] = true;
            if (p == to) return to;
            float h = f - cost[p];
            if (h < nearestH) { nearestH = h; nearest = p; }
            int start = mesh.polyStart[p], n = mesh.EdgeCount(p);
            for (int k = 0; k < n; k++)
            {
                int q = mesh.neighbours[start + k];
                if (q < 0 || !Allowed(areaMask, mesh.areas[q])) continue;
                if (searchStamp[q] == stamp && closed[q]) continue;
                if (Blocked(q, blockers)) continue;
                Vector3 at = q == to ? endPoint : (mesh.EdgeStart(p, k) + mesh.EdgeEnd(p, k)) * 0.5f;
                float g = cost[p] + FlatDistance(entry[p], at);
                if (searchStamp[q] == stamp && g >= cost[q]) continue;
                Touch(q, g, p, at);
                open.Push(q, g + FlatDistance(at, endPoint));
            }
        }
        return nearest;
    }

    private void Touch(int p, float g, int from, Vector3 at)
    {
        searchStamp[p] = stamp;
        closed[p] = false;
        cost[p] = g;
        parent[p] = from;
        entry[p] = at;
    }

    /// <summary>The funnel over the corridor's portals: the corners where the straight path must turn.</summary>
    private void Funnel(Vector3 startPoint, Vector3 endPoint, List<Vector3> corners)
    {
        portals.Clear();
        portals.Add((startPoint, startPoint));
        for (int i = 0; i + 1 < corridor.Count; i++)
        {
            int p = corridor[i], q = corridor[i + 1];
            int start = mesh.polyStart[p], n = mesh.EdgeCount(p);
            for (int k = 0; k < n; k++)
            {
                if (mesh.neighbours[start + k] != q) continue;
                // leaving a counter-clockwise polygon, the edge's end lies on the left
                portals.Add((mesh.EdgeEnd(p, k), mesh.EdgeStart(p, k)));
                break;
            }
        }
        portals.Add((endPoint, endPoint));

        corners.Add(startPoint);
        Vector3 apex = startPoint, left = startPoint, right = startPoint;
        int leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals.Count; i++)
        {
            var (l, r) = portals[i];
            if (Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = right = left;
                    rightIndex = leftIndex;
                    i = leftIndex;
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = left = right;
                    leftIndex = rightIndex;
                    i = rightIndex;
                }
            }
        }
        AddCorner(corners, endPoint);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 c)
    {
        if (corners.Count == 0 || !Same(corners[^1], c)) corners.Add(c);
    }

    private bool Blocked(int p, IReadOnlyList<NavMeshObstacle>? blockers)
    {
        if (blockers == null) return false;
        for (int i = 0; i < blockers.Count; i++)
            if (blockers[i].Covers(mesh, p)) return true;
        return false;
    }

    // ---- plane geometry seen from above ----

    /// <summary>Twice the signed area of (o, a, b) seen from above: positive when b lies left of o→a.</summary>
    internal static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (b.X - o.X) * (a.Z - o.Z);

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static bool Same(Vector3 a, Vector3 b) => FlatDistance(a, b) < 1e-5f;

    /// <summary>The horizontal unit normal of edge a→b of a counter-clockwise polygon, pointing into the polygon.</summary>
    internal static Vector3 InwardNormal(Vector3 a, Vector3 b)
    {
        var n = new Vector3(-(b.Z - a.Z), 0, b.X - a.X);
        float len = n.Length();
        return len > 0 ? n / len : Vector3.Zero;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
        return a + ab * t;
    }

    private static Vector3 ClosestOnSegmentFlat(Vector3 a, Vector3 b, Vector3 p)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 > 0 ? Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2, 0, 1) : 0;
        return a + (b - a) * t;
    }
}
