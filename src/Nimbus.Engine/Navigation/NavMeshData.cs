using System.Numerics;

namespace Nimbus.Engine;

/// <summary>
/// A baked navigation mesh: convex polygons over shared vertices, each with an area type (0..31).
/// Polygons wind counter-clockwise seen from above; two polygons are neighbours when they share an
/// edge. The mesh is in world coordinates. Build one with <see cref="NavMeshBuilder"/> or read it
/// from a scene bundle; add it to the running engine with <see cref="NavMesh.AddNavMeshData"/>.
/// </summary>
public sealed class NavMeshData : Object
{
    public const int MaxArea = 31;

    internal readonly Vector3[] vertices;
    // polygon p has the vertices polyVerts[polyStart[p] .. polyStart[p + 1])
    internal readonly int[] polyStart;
    internal readonly int[] polyVerts;
    // the polygon across each polygon edge (edge k runs from vertex k to k + 1), or -1 on the border
    internal readonly int[] neighbours;
    internal readonly byte[] areas;
    internal readonly Vector3[] centres;
    internal readonly NavMeshGrid grid;
    private NavMeshQuery? query;

    /// <param name="polygons">each polygon's vertex indices, counter-clockwise seen from above (x right, z up)</param>
    public NavMeshData(Vector3[] vertices, IReadOnlyList<int[]> polygons, byte[] areas)
    {
        if (areas.Length != polygons.Count) throw new ArgumentException("one area per polygon");
        this.vertices = vertices;
        this.areas = areas;
        polyStart = new int[polygons.Count + 1];
        for (int p = 0; p < polygons.Count; p++)
        {
            if (polygons[p].Length < 3) throw new ArgumentException($"polygon {p} has fewer than three vertices");
            if (areas[p] > MaxArea) throw new ArgumentException($"polygon {p} has area {areas[p]}; areas go up to {MaxArea}");
            polyStart[p + 1] = polyStart[p] + polygons[p].Length;
        }
        polyVerts = new int[polyStart[^1]];
        for (int p = 0; p < polygons.Count; p++)
        {
            foreach (int v in polygons[p])
                if ((uint)v >= (uint)vertices.Length) throw new ArgumentException($"polygon {p} names vertex {v} of {vertices.Length}");
            polygons[p].CopyTo(polyVerts, polyStart[p]);
        }
        neighbours = LinkNeighbours();
        centres = new Vector3[polygons.Count];
        for (int p = 0; p < polygons.Count; p++)
        {
            var sum = Vector3.Zero;
            for (int k = polyStart[p]; k < polyStart[p + 1]; k++) sum += vertices[polyVerts[k]];
            centres[p] = sum / (polyStart[p + 1] - polyStart[p]);
        }
        grid = new NavMeshGrid(this);
    }

    public int polygonCount => areas.Length;

    public int vertexCount => vertices.Length;

    /// <summary>Bounds of the mesh in world space.</summary>
    public Bounds bounds
    {
        get
        {
            if (vertices.Length == 0) return default;
            Vector3 min = vertices[0], max = vertices[0];
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    public Vector3 GetVertex(int index) => vertices[index];

    /// <summary>The vertex indices of polygon <paramref name="polygon"/>.</summary>
    public ReadOnlySpan<int> GetPolygon(int polygon) => polyVerts.AsSpan(polyStart[polygon], polyStart[polygon + 1] - polyStart[polygon]);

    public int GetArea(int polygon) => areas[polygon];

    internal NavMeshQuery Query => query ??= new NavMeshQuery(this);

    internal int EdgeCount(int p) => polyStart[p + 1] - polyStart[p];

    internal Vector3 EdgeStart(int p, int k) => vertices[polyVerts[polyStart[p] + k]];

    internal Vector3 EdgeEnd(int p, int k)
    {
        int n = polyStart[p + 1] - polyStart[p];
        return vertices[polyVerts[polyStart[p] + (k + 1) % n]];
    }

    private int[] LinkNeighbours()
    {
        var across = new int[polyVerts.Length];
        var edges = new Dictionary<(int from, int to), int>(polyVerts.Length);
        for (int p = 0; p < areas.Length; p++)
        {
            int n = polyStart[p + 1] - polyStart[p];
            for (int k = 0; k < n; k++)
            {
                int slot = polyStart[p] + k;
                across[slot] = -1;
                edges[(polyVerts[slot], polyVerts[polyStart[p] + (k + 1) % n])] = slot;
            }
        }
        for (int p = 0; p < areas.Length; p++)
        {
            int n = polyStart[p + 1] - polyStart[p];
            for (int k = 0; k < n; k++)
            {
                int slot = polyStart[p] + k;
                if (edges.TryGetValue((polyVerts[polyStart[p] + (k + 1) % n], polyVerts[slot]), out int other))
                    across[slot] = PolygonOf(other);
            }
        }
        return across;
    }

    /// <summary>The polygon an edge slot (an index into the polygons' vertex lists) belongs to.</summary>
    internal int PolygonOf(int slot)
    {
        int p = Array.BinarySearch(polyStart, slot);
        return p >= 0 ? p : ~p - 1;
    }

    /// <summary>The stored form: see docs/navigation.md.</summary>
    public void Write(BinaryWriter w)
    {
        w.Write(FormatVersion);
        w.Write7BitEncodedInt(vertices.Length);
        foreach (var v in vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        w.Write7BitEncodedInt(areas.Length);
        for (int p = 0; p < areas.Length; p++)
        {
            w.Write(areas[p]);
            w.Write7BitEncodedInt(EdgeCount(p));
            foreach (int v in GetPolygon(p)) w.Write7BitEncodedInt(v);
        }
    }

    private const byte FormatVersion = 1;

    /// <exception cref="InvalidDataException">the bytes are not a navigation mesh of this version</exception>
    public static NavMeshData Read(BinaryReader r, string meshName)
    {
        byte version = r.ReadByte();
        if (version != FormatVersion) throw new InvalidDataException($"navigation mesh version {version}; this build reads {FormatVersion}");
        int vertexCount = r.Read7BitEncodedInt();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        if (vertexCount < 0 || vertexCount * 12L > left) throw new InvalidDataException($"navigation mesh claims {vertexCount} vertices");
        var vertices = new Vector3[vertexCount];
        for (int i = 0; i < vertexCount; i++) vertices[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        int polyCount = r.Read7BitEncodedInt();
        if (polyCount < 0 || polyCount * 4L > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException($"navigation mesh claims {polyCount} polygons");
        var polygons = new int[polyCount][];
        var areas = new byte[polyCount];
        for (int p = 0; p < polyCount; p++)
        {
            areas[p] = r.ReadByte();
            int n = r.Read7BitEncodedInt();
            if (n < 3 || n > 255) throw new InvalidDataException($"navigation mesh polygon {p} has {n} vertices");
            polygons[p] = new int[n];
            for (int k = 0; k < n; k++) polygons[p][k] = r.Read7BitEncodedInt();
        }
        try
        {
            return new NavMeshData(vertices, polygons, areas) { name = meshName };
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException("navigation mesh: " + e.Message, e);
        }
    }
}
