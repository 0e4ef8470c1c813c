using System.Numerics;

namespace Nimbus.Engine;

/// <summary>Walkable triangles handed to <see cref="NavMeshBuilder"/>, in world space, with their area type.</summary>
public sealed record NavMeshBuildSource(Vector3[] vertices, int[] triangles, byte area = 0);

/// <summary>How the walkable surface is turned into a mesh.</summary>
public sealed record NavMeshBuildSettings(float agentRadius = 0.5f, float maxSlope = 45f, int maxPolygonVertices = 6);

/// <summary>
/// Bakes walkable triangles into a navigation mesh: triangles steeper than the slope limit are left
/// out, coincident vertices are joined, the walkable area is shrunk from its border by the agent's
/// radius (each border vertex moves inward along the bisector of its border edges; triangles that
/// fold over are dropped, so passages narrower than the agent close), and neighbouring triangles of
/// one area are merged greedily into convex polygons.
/// </summary>
public static class NavMeshBuilder
{
    private const float WeldTolerance = 1e-4f;

    public static NavMeshData Build(IEnumerable<NavMeshBuildSource> sources, NavMeshBuildSettings settings)
    {
        var vertices = new List<Vector3>();
        var weld = new Dictionary<(long, long, long), int>();
        var triangles = new List<(int a, int b, int c, byte area)>();
        float minUp = MathF.Cos(Math.Clamp(settings.maxSlope, 0f, 90f) * MathF.PI / 180f) - 1e-5f;
        foreach (var source in sources)
        {
            if (source.triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
            if (source.area > NavMeshData.MaxArea) throw new ArgumentException($"area {source.area}; areas go up to {NavMeshData.MaxArea}");
            for (int t = 0; t < source.triangles.Length; t += 3)
            {
                var p = new Vector3[3];
                for (int k = 0; k < 3; k++)
                {
                    int i = source.triangles[t + k];
                    if ((uint)i >= (uint)source.vertices.Length) throw new ArgumentException($"triangle index {i} of {source.vertices.Length} vertices");
                    p[k] = source.vertices[i];
                }
                var normal = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
                float len = normal.Length();
                if (len < 1e-9f || MathF.Abs(normal.Y) / len < minUp) continue;
                int a = Weld(p[0]), b = Weld(p[1]), c = Weld(p[2]);
                if (a == b || b == c || a == c) continue;
                // counter-clockwise seen from above
                if (NavMeshQuery.Cross(vertices[a], vertices[b], vertices[c]) < 0) (b, c) = (c, b);
                triangles.Add((a, b, c, source.area));
            }
        }
        var verts = vertices.ToArray();
        if (settings.agentRadius > 0) Shrink(verts, triangles, settings.agentRadius);
        triangles.RemoveAll(t => NavMeshQuery.Cross(verts[t.a], verts[t.b], verts[t.c]) <= 1e-6f);
        var (polygons, areas) = Merge(verts, triangles, Math.Max(3, settings.maxPolygonVertices));
        return Compact(verts, polygons, areas);

        int Weld(Vector3 v)
        {
            var key = ((long)MathF.Round(v.X / WeldTolerance), (long)MathF.Round(v.Y / WeldTolerance), (long)MathF.Round(v.Z / WeldTolerance));
            if (weld.TryGetValue(key, out int i)) return i;
            weld[key] = vertices.Count;
            vertices.Add(v);
            return vertices.Count - 1;
        }
    }

    /// <summary>Moves each border vertex inward by <paramref name="radius"/> along the bisector of its border edges.</summary>
    private static void Shrink(Vector3[] verts, List<(int a, int b, int c, byte area)> triangles, float radius)
    {
        var directed = new HashSet<(int, int)>();
        foreach (var (a, b, c, _) in triangles) { directed.Add((a, b)); directed.Add((b, c)); directed.Add((c, a)); }
        var normals = new Vector3[verts.Length];
        var counts = new int[verts.Length];
        foreach (var (from, to) in directed)
        {
            if (directed.Contains((to, from))) continue;
            var n = NavMeshQuery.InwardNormal(verts[from], verts[to]);
            normals[from] += n; normals[to] += n;
            counts[from]++; counts[to]++;
        }
        var original = (Vector3[])verts.Clone();
        for (int v = 0; v < verts.Length; v++)
        {
            if (counts[v] == 0) continue;
            float len = normals[v].Length();
            if (len < 1e-6f) continue;
            var dir = normals[v] / len;
            // a corner between two edges needs the mitre length to keep both edges at the radius
            float cos = counts[v] == 2 ? MathF.Max(len / 2f, 0.35f) : 1f;
            verts[v] = original[v] + dir * (radius / cos);
        }
    }

    private static (List<List<int>> polygons, List<byte> areas) Merge(Vector3[] verts, List<(int a, int b, int c, byte area)> triangles, int maxVertices)
    {
        var polygons = new List<List<int>>();
        var areas = new List<byte>();
        var owner = new Dictionary<(int, int), int>();
        foreach (var (a, b, c, area) in triangles)
        {
            int id = polygons.Count;
            polygons.Add([a, b, c]);
            areas.Add(area);
            owner[(a, b)] = id; owner[(b, c)] = id; owner[(c, a)] = id;
        }
        var alive = Enumerable.Repeat(true, polygons.Count).ToArray();
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int p = 0; p < polygons.Count; p++)
            {
                if (!alive[p]) continue;
                var loop = polygons[p];
                for (int k = 0; k < loop.Count; k++)
                {
                    int u = loop[k], v = loop[(k + 1) % loop.Count];
                    if (!owner.TryGetValue((v, u), out int q) || q == p || !alive[q] || areas[q] != areas[p]) continue;
                    var joined = Join(loop, polygons[q], u, v);
                    if (joined.Count > maxVertices || !Convex(verts, joined)) continue;
                    owner.Remove((u, v)); owner.Remove((v, u));
                    for (int i = 0; i < joined.Count; i++) owner[(joined[i], joined[(i + 1) % joined.Count])] = p;
                    polygons[p] = joined;
                    alive[q] = false;
                    merged = true;
                    break;
                }
            }
        }
        var keptPolygons = new List<List<int>>();
        var keptAreas = new List<byte>();
        for (int p = 0; p < polygons.Count; p++)
            if (alive[p]) { keptPolygons.Add(polygons[p]); keptAreas.Add(areas[p]); }
        return (keptPolygons, keptAreas);
    }

    /// <summary>The loop of two polygons sharing the edge u→v (in <paramref name="a"/>) and v→u (in <paramref name="b"/>).</summary>
    private static List<int> Join(List<int> a, List<int> b, int u, int v)
    {
        var result = new List<int>(a.Count + b.Count - 2);
        int ia = a.IndexOf(v);
        for (int i = 0; i < a.Count; i++) result.Add(a[(ia + i) % a.Count]); // v ... u
        int ib = b.IndexOf(u);
        for (int i = 1; i < b.Count - 1; i++) result.Add(b[(ib + i) % b.Count]); // after u, up to before v
        return result;
    }

    private static bool Convex(Vector3[] verts, List<int> loop)
    {
        int n = loop.Count;
        for (int i = 0; i < n; i++)
            if (NavMeshQuery.Cross(verts[loop[i]], verts[loop[(i + 1) % n]], verts[loop[(i + 2) % n]]) < 1e-6f) return false;
        return true;
    }

    /// <summary>The mesh over only the vertices its polygons use.</summary>
    private static NavMeshData Compact(Vector3[] verts, List<List<int>> polygons, List<byte> areas)
    {
        var remap = new int[verts.Length];
        Array.Fill(remap, -1);
        var used = new List<Vector3>();
        var result = new int[polygons.Count][];
        for (int p = 0; p < polygons.Count; p++)
        {
            result[p] = new int[polygons[p].Count];
            for (int k = 0; k < polygons[p].Count; k++)
            {
                int v = polygons[p][k];
                if (remap[v] < 0) { remap[v] = used.Count; used.Add(verts[v]); }
                result[p][k] = remap[v];
            }
        }
        return new NavMeshData(used.ToArray(), result, areas.ToArray());
    }
}
