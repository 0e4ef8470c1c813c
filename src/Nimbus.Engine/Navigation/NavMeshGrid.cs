using System.Numerics;

namespace Nimbus.Engine;

/// <summary>
/// A uniform grid over the mesh seen from above: each cell lists the polygons and the border edges
/// whose bounds touch it, so point queries look at a few polygons instead of all of them.
/// </summary>
internal sealed class NavMeshGrid
{
    public readonly float minX, minZ, cellSize;
    public readonly int width, height;
    // cell c lists polys[polyCellStart[c] .. polyCellStart[c + 1]); border edges likewise, as (polygon, edge) slots
    public readonly int[] polyCellStart, polys;
    public readonly int[] edgeCellStart, edges;

    public NavMeshGrid(NavMeshData mesh)
    {
        int count = mesh.polygonCount;
        var b = mesh.bounds;
        minX = b.min.X;
        minZ = b.min.Z;
        float spanX = MathF.Max(b.size.X, 1e-3f), spanZ = MathF.Max(b.size.Z, 1e-3f);
        // about two polygons per cell on an even mesh
        cellSize = MathF.Max(MathF.Sqrt(spanX * spanZ * 2f / MathF.Max(count, 1)), 1e-2f);
        width = Math.Clamp((int)(spanX / cellSize) + 1, 1, 1024);
        height = Math.Clamp((int)(spanZ / cellSize) + 1, 1, 1024);
        cellSize = MathF.Max(spanX / width, spanZ / height) * 1.0001f;

        (polyCellStart, polys) = Fill(count, p => PolygonRect(mesh, p));
        var borderSlots = new List<int>();
        for (int p = 0; p < count; p++)
            for (int k = 0; k < mesh.EdgeCount(p); k++)
                if (mesh.neighbours[mesh.polyStart[p] + k] < 0) borderSlots.Add(mesh.polyStart[p] + k);
        var slotArray = borderSlots.ToArray();
        (edgeCellStart, edges) = Fill(slotArray.Length, i => EdgeRect(mesh, slotArray[i]));
        for (int i = 0; i < edges.Length; i++) edges[i] = slotArray[edges[i]];
    }

    public int CellX(float x) => Math.Clamp((int)MathF.Floor((x - minX) / cellSize), 0, width - 1);

    public int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - minZ) / cellSize), 0, height - 1);

    /// <summary>The shortest distance, seen from above, from (x, z) to any cell of the ring <paramref name="ring"/> around its cell.</summary>
    public float RingDistance(int ring) => MathF.Max(0, (ring - 1) * cellSize);

    /// <summary>Calls <paramref name="visit"/> with each cell on the square ring at Chebyshev distance <paramref name="ring"/> from (cx, cz).</summary>
    public void ForRing<T>(int cx, int cz, int ring, ref T visitor) where T : struct, ICellVisitor
    {
        int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
        for (int z = Math.Max(z0, 0); z <= Math.Min(z1, height - 1); z++)
        {
            bool edgeRow = z == z0 || z == z1;
            for (int x = Math.Max(x0, 0); x <= Math.Min(x1, width - 1); x++)
            {
                if (!edgeRow && x != x0 && x != x1) { x = x1 - 1; continue; }
                visitor.Visit(z * width + x);
            }
        }
    }

    /// <summary>Rings needed to cover every cell from (cx, cz).</summary>
    public int MaxRing(int cx, int cz) => Math.Max(Math.Max(cx, width - 1 - cx), Math.Max(cz, height - 1 - cz));

    private (int[] start, int[] items) Fill(int count, Func<int, (int x0, int z0, int x1, int z1)> rect)
    {
        var start = new int[width * height + 1];
        var rects = new (int x0, int z0, int x1, int z1)[count];
        for (int i = 0; i < count; i++)
        {
            rects[i] = rect(i);
            var (x0, z0, x1, z1) = rects[i];
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) start[z * width + x + 1]++;
        }
        for (int c = 0; c < width * height; c++) start[c + 1] += start[c];
        var items = new int[start[^1]];
        var fill = start.AsSpan(0, width * height).ToArray();
        for (int i = 0; i < count; i++)
        {
            var (x0, z0, x1, z1) = rects[i];
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) items[fill[z * width + x]++] = i;
        }
        return (start, items);
    }

    private (int, int, int, int) PolygonRect(NavMeshData mesh, int p)
    {
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (int v in mesh.GetPolygon(p))
        {
            var q = mesh.vertices[v];
            x0 = MathF.Min(x0, q.X); x1 = MathF.Max(x1, q.X);
            z0 = MathF.Min(z0, q.Z); z1 = MathF.Max(z1, q.Z);
        }
        return (CellX(x0), CellZ(z0), CellX(x1), CellZ(z1));
    }

    private (int, int, int, int) EdgeRect(NavMeshData mesh, int slot)
    {
        int p = mesh.PolygonOf(slot);
        int k = slot - mesh.polyStart[p];
        Vector3 a = mesh.EdgeStart(p, k), b = mesh.EdgeEnd(p, k);
        return (CellX(MathF.Min(a.X, b.X)), CellZ(MathF.Min(a.Z, b.Z)), CellX(MathF.Max(a.X, b.X)), CellZ(MathF.Max(a.Z, b.Z)));
    }
}

/// <summary>What a ring walk over <see cref="NavMeshGrid"/> does with each cell.</summary>
internal interface ICellVisitor
{
    void Visit(int cell);
}
