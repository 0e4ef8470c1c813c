using System.Numerics;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// Merges the mesh renderers under a root that draw alike (same material, layer, light map and sorting) into one
/// combined mesh each, so a map of hundreds of tiles and props costs a draw per material instead of one per object.
/// The merged renderers stop drawing; their objects stay, so colliders, picking and scripts keep working.
/// </summary>
public static class StaticBatchingUtility
{
    private readonly record struct BatchKey(Material material, int layer, int lightmapIndex, string sortingLayerName, int sortingOrder);

    /// <summary>Combines the enabled mesh renderers under <paramref name="staticBatchRoot"/> (itself included) that are not batched yet.</summary>
    public static void Combine(GameObject? staticBatchRoot)
    {
        if (staticBatchRoot is null || !Object.IsAlive(staticBatchRoot))
        {
            Debug.LogWarning("StaticBatchingUtility.Combine: the root is missing");
            return;
        }
        var root = staticBatchRoot.transform;
        var groups = new Dictionary<BatchKey, List<MeshRenderer>>();
        foreach (var r in staticBatchRoot.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            var mat = r.sharedMaterial;
            if (r.staticBatched || !r.enabled || !ActiveUpTo(r.transform, root) || mat is null || mesh is null || !Object.IsAlive(mesh)
                || mesh.vertexCount == 0 || mesh.triangles.Length == 0)
                continue;
            var key = new BatchKey(mat, r.gameObject.layer, r.lightmapIndex, r.sortingLayerName, r.sortingOrder);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var (key, parts) in groups)
        {
            // a lone renderer gains nothing from a batch of one
            if (parts.Count < 2) continue;
            var go = new GameObject($"Combined Mesh ({key.material.name})") { layer = key.layer };
            go.transform.SetParent(root, false);
            go.AddComponent<MeshFilter>().sharedMesh = Merge(parts, root.worldToLocalMatrix, key.material.name);
            var combined = go.AddComponent<MeshRenderer>();
            combined.sharedMaterial = key.material;
            combined.lightmapIndex = key.lightmapIndex;
            combined.sortingLayerName = key.sortingLayerName;
            combined.sortingOrder = key.sortingOrder;
            foreach (var r in parts) r.staticBatched = true;
        }
    }

    private static bool ActiveUpTo(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.parent)
        {
            if (!at.gameObject.activeSelf) return false;
            if (ReferenceEquals(at, root)) return true;
        }
        return true;
    }

    /// <summary>One mesh of all the parts' triangles, their vertices carried into the root's space (the world when the root sits at the origin).</summary>
    private static Mesh Merge(List<MeshRenderer> parts, Matrix4x4 worldToRoot, string name)
    {
        int vertexCount = 0, indexCount = 0;
        bool anyUv = false, anyUv2 = false, anyColor = false, anyNormal = false;
        foreach (var r in parts)
        {
            var m = r.GetComponent<MeshFilter>()!.sharedMesh!;
            vertexCount += m.vertexCount;
            indexCount += m.triangles.Length;
            anyUv |= m.uv.Length > 0;
            anyUv2 |= m.uv2.Length > 0;
            anyColor |= m.colors32.Length > 0;
            anyNormal |= m.normals.Length > 0;
        }
        var vertices = new Vector3[vertexCount];
        var uv = anyUv ? new Vector2[vertexCount] : Array.Empty<Vector2>();
        var uv2 = anyUv2 ? new Vector2[vertexCount] : Array.Empty<Vector2>();
        var colors = anyColor ? new Color32[vertexCount] : Array.Empty<Color32>();
        var normals = anyNormal ? new Vector3[vertexCount] : Array.Empty<Vector3>();
        var triangles = new int[indexCount];
        int vAt = 0, iAt = 0;
        foreach (var r in parts)
        {
            var m = r.GetComponent<MeshFilter>()!.sharedMesh!;
            var toRoot = r.transform.localToWorldMatrix * worldToRoot;
            var normalMatrix = Matrix4x4.Invert(toRoot, out var inverse) ? Matrix4x4.Transpose(inverse) : toRoot;
            var so = r.lightmapScaleOffset;
            var src = m.vertices;
            for (int i = 0; i < src.Length; i++)
            {
                vertices[vAt + i] = Vector3.Transform(src[i], toRoot);
                if (anyUv) uv[vAt + i] = i < m.uv.Length ? m.uv[i] : Vector2.Zero;
                if (anyUv2) uv2[vAt + i] = i < m.uv2.Length ? m.uv2[i] * new Vector2(so.X, so.Y) + new Vector2(so.Z, so.W) : Vector2.Zero;
                if (anyColor) colors[vAt + i] = i < m.colors32.Length ? m.colors32[i] : new Color32(255, 255, 255, 255);
                if (anyNormal)
                    normals[vAt + i] = i < m.normals.Length ? Vector3.Normalize(Vector3.TransformNormal(m.normals[i], normalMatrix)) : -Vector3.UnitZ;
            }
            foreach (int index in m.triangles) triangles[iAt++] = vAt + index;
            vAt += src.Length;
        }
        return new Mesh
        {
            name = $"Combined Mesh ({name})",
            vertices = vertices,
            uv = uv,
            uv2 = uv2,
            colors32 = colors,
            normals = normals,
            triangles = triangles,
        };
    }
}
