using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Skeletal;

/// <summary>
/// The meshes a skeleton is drawn with, one per run of slots on an atlas page with one blend mode, each with its
/// material (a copy of the template with that page and blend mode).
/// Their arrays keep their size while it is enough (unused triangles collapse onto vertex 0), so an
/// animated skeleton allocates nothing from frame to frame. It owns the meshes and materials.
/// </summary>
internal sealed class SkeletonMeshSet
{
    private readonly List<(Mesh mesh, Material material, int[] triangles)> _parts = new();

    /// <summary>How many meshes hold the last fill.</summary>
    public int count { get; private set; }

    public Mesh Mesh(int i) => _parts[i].mesh;
    public Material Material(int i) => _parts[i].material;

    /// <summary>Copies the player's generated submeshes into the meshes, positions scaled by <paramref name="scale"/> in x and y.</summary>
    public void Fill(SkeletonPlayer player, Material template, float scale)
    {
        var subs = player.instruction.submeshes;
        var atlas = player.skeleton!.data.atlas;
        while (_parts.Count < subs.Length)
            _parts.Add((new Mesh { name = "Skeleton" }, new Material(template) { name = "Skeleton" }, []));
        int first = 0, firstIndex = 0;
        for (int m = 0; m < _parts.Count; m++)
        {
            var (mesh, material, triangles) = _parts[m];
            if (m >= subs.Length)
            {
                // a run that went away last frame draws nothing from now on
                if (m < count)
                {
                    Array.Clear(triangles);
                    mesh.triangles = triangles;
                }
                continue;
            }
            var sub = subs[m];
            material.mainTexture = atlas.pages[sub.page] ?? Texture2D.whiteTexture;
            material.blendMode = sub.blendMode;
            Copy(player.buffers, mesh, ref triangles, first, sub.vertexCount, firstIndex, sub.indexCount, scale);
            _parts[m] = (mesh, material, triangles);
            first += sub.vertexCount;
            firstIndex += sub.indexCount;
        }
        count = subs.Length;
    }

    private static void Copy(SkeletonMeshBuffers b, Mesh mesh, ref int[] triangles, int first, int n, int firstIndex, int indexCount, float scale)
    {
        var verts = mesh.vertices;
        if (verts.Length < n)
        {
            int size = Math.Max(n, verts.Length * 2);
            verts = new Vector3[size];
            mesh.triangles = [];
            mesh.uv = new Vector2[size];
            mesh.colors32 = new Color32[size];
        }
        if (triangles.Length < indexCount) triangles = new int[Math.Max(indexCount, triangles.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var p = b.positions[first + i];
            verts[i] = new Vector3(p.X * scale, p.Y * scale, p.Z);
        }
        Array.Copy(b.uvs, first, mesh.uv, 0, n);
        Array.Copy(b.colors, first, mesh.colors32, 0, n);
        Array.Copy(b.indices, firstIndex, triangles, 0, indexCount);
        Array.Clear(triangles, indexCount, triangles.Length - indexCount);
        mesh.vertices = verts;
        mesh.uv = mesh.uv;
        mesh.colors32 = mesh.colors32;
        mesh.triangles = triangles;
    }

    public void Destroy()
    {
        foreach (var (mesh, material, _) in _parts)
        {
            Object.DestroyImmediate(mesh);
            Object.DestroyImmediate(material);
        }
        _parts.Clear();
        count = 0;
    }
}
