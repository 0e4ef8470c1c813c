using System.Numerics;
using System.Text.Json;
using Nimbus.Engine;

namespace Nimbus.Content.Build;

/// <summary>
/// The walkable surface of a scene source, its "navigation" member:
/// <code>
/// "navigation": { "agentRadius": 0.5, "maxSlope": 45,
///   "surfaces": [ { "area": 0, "vertices": [[x, y, z], ...], "triangles": [0, 1, 2, ...] },
///                 { "area": 0, "origin": [x, y, z], "cellSize": 1, "cells": [ "..##..", ... ] } ] }
/// </code>
/// A surface gives world-space triangles, or a map of square cells ('.' walkable, anything else
/// not; the first text is the row at the origin's z, x grows along the text).
/// </summary>
internal static class NavigationSource
{
    public const string Member = "navigation";

    /// <summary>The baked mesh of a scene source, or none when the scene has no walkable surface.</summary>
    public static NavMeshData? Bake(JsonElement scene, string shown)
    {
        if (!scene.TryGetProperty(Member, out var nav)) return null;
        if (nav.ValueKind != JsonValueKind.Object) throw new ContentError(shown, $"'{Member}' must be an object");
        var settings = new NavMeshBuildSettings(
            agentRadius: JsonSource.Float(nav, "agentRadius", 0.5f),
            maxSlope: JsonSource.Float(nav, "maxSlope", 45f));
        var sources = JsonSource.Items(nav, "surfaces").Select((s, i) => Surface(s, $"{shown}: surface {i}")).ToList();
        if (sources.Count == 0) throw new ContentError(shown, $"'{Member}' has no surfaces");
        try
        {
            return NavMeshBuilder.Build(sources, settings);
        }
        catch (ArgumentException e) { throw new ContentError(shown, e.Message); }
    }

    private static NavMeshBuildSource Surface(JsonElement s, string shown)
    {
        float area = JsonSource.Float(s, "area", 0);
        if (area < 0 || area > NavMeshData.MaxArea || area != MathF.Floor(area)) throw new ContentError(shown, $"'area' must be a whole number from 0 to {NavMeshData.MaxArea}");
        if (s.TryGetProperty("cells", out _)) return Cells(s, (byte)area, shown);
        var vertices = JsonSource.Items(s, "vertices").Select(v => JsonSource.Numbers(v) is { Length: 3 } n
            ? new Vector3(n[0], n[1], n[2])
            : throw new ContentError(shown, "each vertex must be [x, y, z]")).ToArray();
        var triangles = JsonSource.Items(s, "triangles").Select(t => t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int i) && i >= 0 && i < vertices.Length
            ? i
            : throw new ContentError(shown, $"triangle indices must name one of the {vertices.Length} vertices")).ToArray();
        if (triangles.Length == 0 || triangles.Length % 3 != 0) throw new ContentError(shown, "'triangles' must hold indices in threes");
        return new NavMeshBuildSource(vertices, triangles, (byte)area);
    }

    private static NavMeshBuildSource Cells(JsonElement s, byte area, string shown)
    {
        var origin = JsonSource.Vector(s, "origin", Vector4.Zero, shown);
        float size = JsonSource.Float(s, "cellSize", 1f);
        if (!(size > 0)) throw new ContentError(shown, "'cellSize' must be above 0");
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        int z = 0;
        foreach (var row in JsonSource.Items(s, "cells"))
        {
            string text = row.GetString() ?? throw new ContentError(shown, "'cells' must be texts");
            for (int x = 0; x < text.Length; x++)
            {
                if (text[x] != '.') continue;
                int i = vertices.Count;
                var o = new Vector3(origin.X + x * size, origin.Y, origin.Z + z * size);
                vertices.AddRange([o, o + new Vector3(size, 0, 0), o + new Vector3(size, 0, size), o + new Vector3(0, 0, size)]);
                triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
            z++;
        }
        if (triangles.Count == 0) throw new ContentError(shown, "'cells' has no walkable cell");
        return new NavMeshBuildSource(vertices.ToArray(), triangles.ToArray(), area);
    }
}
