using System.Numerics;

namespace Nimbus.Engine.Tests.Navigation;

/// <summary>Small meshes with known answers: maps of unit cells, '.' walkable, anything else not; row 0 is z = 0.</summary>
internal static class NavFixtures
{
    public static NavMeshBuildSource Cells(params string[] rows) => Cells(0, rows);

    public static NavMeshBuildSource Cells(float y, params string[] rows)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
            {
                if (rows[z][x] != '.') continue;
                int i = vertices.Count;
                vertices.AddRange([new(x, y, z), new(x + 1, y, z), new(x + 1, y, z + 1), new(x, y, z + 1)]);
                triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
        return new NavMeshBuildSource(vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>Builds the map without shrinking it and makes it the current mesh.</summary>
    public static NavMeshData Use(params string[] rows)
    {
        var mesh = NavMeshBuilder.Build([Cells(rows)], new NavMeshBuildSettings(agentRadius: 0));
        NavMesh.AddNavMeshData(mesh);
        return mesh;
    }

    public static string Open(int width) => new('.', width);
}
