using System.Numerics;
using System.Text.Json;
using Nimbus.Formats.Limits;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// The readable form of a mesh asset: a JSON object with "vertices" (x, y, z per vertex), "triangles" (three
/// vertex indices each) and optionally "uv" and "uv2" (u, v per vertex; uv2 is the light-map set), "normals"
/// (x, y, z) and "colors" (r, g, b, a in 0..1). A list shorter than the vertices is refused.
/// </summary>
public static class MeshFormat
{
    /// <summary>The most vertices one mesh asset may hold ("mesh_vertices").</summary>
    private static int maxVertices => InputLimits.Count(Application.inputLimits.MeshVertices);

    public static Mesh Read(string name, string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a mesh is a JSON object");
        var v = Numbers(root, "vertices", 3);
        int n = v.Length / 3;
        if (n > maxVertices) throw new InvalidDataException($"{n} vertices, at most {maxVertices}");
        var mesh = new Mesh { name = name };
        mesh.vertices = Enumerable.Range(0, n).Select(i => new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2])).ToArray();
        mesh.uv = Pairs(root, "uv", n);
        mesh.uv2 = Pairs(root, "uv2", n);
        var normals = Numbers(root, "normals", 3);
        if (normals.Length > 0)
        {
            if (normals.Length != v.Length) throw new InvalidDataException("\"normals\" must have one entry per vertex");
            mesh.normals = Enumerable.Range(0, n).Select(i => new Vector3(normals[3 * i], normals[3 * i + 1], normals[3 * i + 2])).ToArray();
        }
        var colors = Numbers(root, "colors", 4);
        if (colors.Length > 0)
        {
            if (colors.Length != n * 4) throw new InvalidDataException("\"colors\" must have one entry per vertex");
            mesh.colors32 = Enumerable.Range(0, n).Select(i => (Color32)new Color(colors[4 * i], colors[4 * i + 1], colors[4 * i + 2], colors[4 * i + 3])).ToArray();
        }
        try
        {
            mesh.triangles = Numbers(root, "triangles", 3).Select(f => (int)f).ToArray();
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException(ex.Message);
        }
        return mesh;
    }

    private static Vector2[] Pairs(JsonElement root, string member, int vertexCount)
    {
        var f = Numbers(root, member, 2);
        if (f.Length == 0) return Array.Empty<Vector2>();
        if (f.Length != vertexCount * 2) throw new InvalidDataException($"\"{member}\" must have one entry per vertex");
        return Enumerable.Range(0, vertexCount).Select(i => new Vector2(f[2 * i], f[2 * i + 1])).ToArray();
    }

    private static float[] Numbers(JsonElement root, string member, int group)
    {
        if (!root.TryGetProperty(member, out var list)) return Array.Empty<float>();
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"{member}\" must be a list of numbers");
        var f = new float[list.GetArrayLength()];
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"\"{member}\" must be a list of numbers");
            f[i++] = e.GetSingle();
        }
        if (f.Length % group != 0) throw new InvalidDataException($"\"{member}\" must hold groups of {group} numbers");
        return f;
    }
}
