using System.Numerics;
using Nimbus.Content.Build;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Content.Tests;

/// <summary>Mesh sources (with a light-map UV set) built into bundles and drawn by light-mapped scene dressing.</summary>
[Collection("Engine")]
public sealed class MeshBuildTests : GameFixture
{
    private const string Quad = """
        { "vertices": [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0],
          "uv": [0, 0, 1, 0, 1, 1, 0, 1],
          "uv2": [0, 0, 0.5, 0, 0.5, 0.5, 0, 0.5],
          "triangles": [0, 2, 1, 0, 3, 2] }
        """;

    [Fact]
    public void A_mesh_loads_with_its_light_map_uvs_and_a_template_renders_it_over_its_slot()
    {
        Write("art/scene/rock.mesh.json", Quad);
        Write("templates/scene/Rock.prefab.json", """
            { "components": [
                { "type": "MeshFilter", "fields": { "sharedMesh": { "asset": "art/scene/rock.mesh" } } },
                { "type": "MeshRenderer", "fields": { "lightmapIndex": 2, "lightmapScaleOffset": [0.5, 0.5, 0.25, 0] } } ] }
            """);
        Build();
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "art/scene.unity3d"), 0, Padding);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "templates/scene.unity3d"), 0, Padding)!;
        var rock = Nimbus.Engine.Object.Instantiate(bundle.LoadAsset<GameObject>("Rock.prefab")!);
        var mesh = rock.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.uv2[2]);
        var r = rock.GetComponent<MeshRenderer>()!;
        Assert.Equal((2, new Vector4(0.5f, 0.5f, 0.25f, 0)), (r.lightmapIndex, r.lightmapScaleOffset));
    }

    [Theory]
    [InlineData("""{ "vertices": [0, 0] }""", "groups of 3")]
    [InlineData("""{ "vertices": [0, 0, 0], "uv2": [0, 0, 1, 1] }""", "\"uv2\" must have one entry per vertex")]
    [InlineData("""{ "vertices": [0, 0, 0], "triangles": [0, 0, 1] }""", "triangle index 1 is outside the 1 vertices")]
    public void Mesh_sources_that_do_not_fit_stop_the_build_with_the_reason(string source, string reason)
    {
        Write("art/scene/bad.mesh.json", source);
        var e = Assert.Throws<ContentError>(Build);
        Assert.Contains("bad.mesh", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
