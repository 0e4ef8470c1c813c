using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class LightmapDrawTests
{
    private readonly WindowFixture _window;

    public LightmapDrawTests(WindowFixture window) { _window = window; }

    private static MeshRenderer Box(Vector3 at, float size)
    {
        var go = new GameObject("box");
        go.transform.position = at;
        go.transform.localScale = new Vector3(size, size, size);
        var mesh = Mesh.CreateBox();
        mesh.uv2 = mesh.uv;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Nimbus/World/Lightmapped")!);
        return r;
    }

    [Fact]
    public void Light_maps_light_their_renderers_fog_covers_the_distance_and_the_sky_fills_the_rest()
    {
        var px = ScenePixels.DrawWorld(_window, "lightmap-fog", cam =>
        {
            cam.clearFlags = CameraClearFlags.Skybox;
            var sky = new Material(Shader.Find("Nimbus/World/Skybox")!);
            sky.SetColor("_SkyColor", Color.blue);
            sky.SetColor("_HorizonColor", Color.blue);
            sky.SetColor("_GroundColor", Color.blue);
            RenderSettings.skybox = sky;
            RenderSettings.fog = true;
            RenderSettings.fogMode = FogMode.Linear;
            RenderSettings.fogStartDistance = 15;
            RenderSettings.fogEndDistance = 30;
            RenderSettings.fogColor = new Color(1, 1, 0, 1);
            var lightmap = new Texture2D(4, 4);
            lightmap.SetPixels32(Enumerable.Repeat(new Color32(64, 128, 64, 255), 16).ToArray());
            lightmap.Apply();
            LightmapSettings.lightmaps = [new LightmapData { lightmapColor = lightmap }];
            var near = Box(new Vector3(-2, 0, 0), 2);
            near.lightmapIndex = 0;
            Box(new Vector3(6, 0, 40), 6);
        });
        int cx = WindowFixture.Width / 2, cy = WindowFixture.Height / 2;
        var lit = px.At(cx - 42, cy);
        Assert.InRange(lit.r, 115, 140);
        Assert.True(lit.g > 240 && lit.b is > 115 and < 140, $"lit by the light map twice over: {lit.r} {lit.g} {lit.b}");
        var far = px.At(cx + 28, cy);
        Assert.True(far.r > 240 && far.g > 240 && far.b < 30, $"the far box is lost in the yellow fog: {far.r} {far.g} {far.b}");
        var sky = px.At(5, 5);
        Assert.True(sky.b > 240 && sky.r < 20, "the sky behind");
    }
}
