using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Rendering;

/// <summary>Static batches and the cached world bounds of mesh renderers, drawn through the null device.</summary>
[Collection("Engine")]
public sealed class StaticBatchingTests : EngineTest
{
    private static readonly Mesh Quad = Mesh.CreateQuad(), Box = Mesh.CreateBox();

    private static Material Solid(string name) => new(Shader.Find("Unlit/Color")!) { name = name };

    private static MeshRenderer Place(Transform parent, Mesh mesh, Material mat, Vector3 at, Vector3 euler, Vector3 scale, int layer = 0)
    {
        var go = new GameObject(mat.name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.transform.eulerAngles = euler;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    private static int Draws()
    {
        var device = new NullGraphicsDevice();
        FrameRenderer.Render(device);
        return device.meshDraws;
    }

    private static GameObject Camera()
    {
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        return cam;
    }

    [Fact]
    public void Combined_vertices_lie_where_the_originals_drew_them()
    {
        var root = new GameObject("root").transform;
        var grass = Solid("grass");
        var tile = Place(root, Quad, grass, new Vector3(1, 0, 1), new Vector3(90, 0, 0), new Vector3(2, 2, 1));
        var group = new GameObject("group").transform;
        group.SetParent(root, false);
        group.localPosition = new Vector3(3, 0, 0);
        group.localEulerAngles = new Vector3(0, 30, 0);
        var parts = new[] { tile, Place(group, Box, grass, new Vector3(-4, 0.5f, 7), new Vector3(10, 45, 0), new Vector3(0.6f, 1.2f, 0.6f)) };
        var expected = parts.SelectMany(r => r.GetComponent<MeshFilter>()!.sharedMesh!.vertices.Select(r.transform.TransformPoint)).ToArray();

        StaticBatchingUtility.Combine(root.gameObject);

        var combined = root.GetComponentsInChildren<MeshRenderer>().Single(r => !r.staticBatched);
        var mesh = combined.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(expected.Length, mesh.vertexCount);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], mesh.vertices[i]) < 1e-4f, $"vertex {i}: {mesh.vertices[i]} against {expected[i]}");
        Assert.Equal(Quad.triangles.Length + Box.triangles.Length, mesh.triangles.Length);
        Assert.Equal(Quad.vertexCount, mesh.triangles[Quad.triangles.Length..].Min());
        Assert.All(parts, p => Assert.True(p.staticBatched && p.enabled && p.gameObject.activeSelf));
    }

    [Fact]
    public void A_batch_draws_once_per_material_and_layer_and_hides_with_its_root()
    {
        Camera();
        var root = new GameObject("map").transform;
        Material grass = Solid("grass"), water = Solid("water"), den = Solid("den"), army = Solid("army");
        for (int i = 0; i < 12; i++) Place(root, Quad, i % 3 == 0 ? water : grass, new Vector3(i, 0, 0), new Vector3(90, 0, 0), Vector3.One);
        for (int i = 0; i < 5; i++) Place(root, Box, den, new Vector3(i, 1, 0), Vector3.Zero, Vector3.One, layer: i < 2 ? 8 : 0);
        Place(root, Box, army, Vector3.Zero, Vector3.Zero, Vector3.One);
        var hidden = Place(root, Box, grass, Vector3.Zero, Vector3.Zero, Vector3.One);
        hidden.gameObject.SetActive(false);
        Assert.Equal(18, Draws());

        StaticBatchingUtility.Combine(root.gameObject);
        // grass, water, den on layer 0, den on layer 8, and the lone army box drawing as before
        Assert.Equal(5, Draws());
        Assert.False(hidden.staticBatched);

        StaticBatchingUtility.Combine(root.gameObject);
        Assert.Equal(5, Draws());

        root.gameObject.SetActive(false);
        Assert.Equal(0, Draws());
    }

    [Fact]
    public void Bounds_follow_moves_and_mesh_changes_and_cover_a_rotated_mesh()
    {
        var r = Place(new GameObject("root").transform, Box, Solid("box"), new Vector3(1, 2, 3), new Vector3(0, 45, 0), new Vector3(2, 1, 1));
        var (c, s) = r.bounds;
        Assert.Equal(new Vector3(1, 2, 3), c);
        // a 2 × 1 box turned 45° spans (2 + 1) / √2 in x and z
        Assert.Equal(3 / MathF.Sqrt(2), s.X, 4);
        Assert.Equal(1, s.Y, 4);
        Assert.Equal(3 / MathF.Sqrt(2), s.Z, 4);

        r.transform.parent!.position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(11, 2, 3), r.bounds.center);

        var mesh = Mesh.CreateQuad();
        r.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        Assert.Equal(2 / MathF.Sqrt(2), r.bounds.size.X, 4);
        mesh.vertices = mesh.vertices.Select(v => v + new Vector3(0, 4, 0)).ToArray();
        Assert.Equal(6, r.bounds.center.Y, 4);
    }
}
