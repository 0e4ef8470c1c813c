using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Rendering;

/// <summary>Which point lights a renderer's draw takes: those that reach its bounds, nearest first, up to the setting.</summary>
[Collection("Engine")]
public sealed class PointLightTests : EngineTest
{
    private static Light Lamp(string name, Vector3 at, float range, LightType type = LightType.Point)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var l = go.AddComponent<Light>();
        l.type = type;
        l.range = range;
        l.color = new Color(1, 0.5f, 0.25f, 1);
        l.intensity = 2;
        return l;
    }

    /// <summary>A 2-unit box at the origin drawn once; answers the light positions its material was given.</summary>
    private static List<Vector4> LightsOnDraw(Action<MeshRenderer>? before = null)
    {
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var go = new GameObject("box");
        go.transform.localScale = new Vector3(2, 2, 2);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateBox();
        var r = go.AddComponent<MeshRenderer>();
        var m = new Material(Shader.Find("Nimbus/World/Lightmapped")!);
        r.sharedMaterial = m;
        before?.Invoke(r);
        FrameRenderer.Render(new NullGraphicsDevice());
        int n = (int)m.GetFloat("_PointLightCount");
        return Enumerable.Range(0, n).Select(i => m.GetVector($"_PointLightPos[{i}]")).ToList();
    }

    [Fact]
    public void A_light_reaches_a_renderer_when_its_range_touches_the_bounds_not_only_the_centre()
    {
        // the box spans -1..1: the first lamp is 1.5 from its face with a range of 2, the second 3.5 away
        Lamp("near face", new Vector3(2.5f, 0, 0), 2);
        Lamp("out of range", new Vector3(0, 4.5f, 0), 3.5f);
        var lights = LightsOnDraw();
        Assert.Equal([new Vector4(2.5f, 0, 0, 1 / 4f)], lights);
    }

    [Fact]
    public void Only_a_draw_with_a_light_in_reach_switches_the_shader_to_its_point_light_variant()
    {
        var lamp = Lamp("lamp", new Vector3(0, 3, 0), 5);
        Material? material = null;
        LightsOnDraw(r => material = r.sharedMaterial);
        Assert.True(material!.IsKeywordEnabled("POINT_LIGHTS"));
        lamp.range = 1;
        FrameRenderer.Render(new NullGraphicsDevice());
        Assert.False(material.IsKeywordEnabled("POINT_LIGHTS"));
        Assert.Equal(0f, material.GetFloat("_PointLightCount"));
    }

    [Fact]
    public void The_nearest_lights_up_to_the_setting_are_taken_with_colour_times_intensity()
    {
        QualitySettings.pixelLightCount = 2;
        Lamp("far", new Vector3(0, 0, 6), 20);
        Lamp("nearest", new Vector3(0, 1.5f, 0), 20);
        Lamp("middle", new Vector3(3, 0, 0), 20);
        Lamp("sun-like", new Vector3(0, 1.2f, 0), 20, LightType.Directional);
        Lamp("off", new Vector3(1.2f, 0, 0), 20).enabled = false;
        Material? material = null;
        var lights = LightsOnDraw(r => material = r.sharedMaterial);
        Assert.Equal([new Vector3(0, 1.5f, 0), new Vector3(3, 0, 0)], lights.Select(l => new Vector3(l.X, l.Y, l.Z)));
        Assert.Equal(new Vector4(2, 1, 0.5f, 1), material!.GetVector("_PointLightColor[0]"));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(20, 8)]
    public void The_setting_stays_within_what_the_shaders_take(int asked, int kept)
    {
        QualitySettings.pixelLightCount = asked;
        Assert.Equal(kept, QualitySettings.pixelLightCount);
        for (int i = 0; i < 10; i++) Lamp("l" + i, new Vector3(0, 1.1f + i * 0.1f, 0), 20);
        Assert.Equal(kept, LightsOnDraw().Count);
    }
}
