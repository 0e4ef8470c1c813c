using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class PointLightDrawTests
{
    private readonly WindowFixture _window;

    public PointLightDrawTests(WindowFixture window) { _window = window; }

    // a camera 10 units in front of the origin with a 60 degree view: 120 pixels cover 5.77 units
    private const float PixelsPerUnit = WindowFixture.Height / 2 / 5.7735f;

    private static int Column(float worldX) => WindowFixture.Width / 2 + (int)MathF.Round(worldX * PixelsPerUnit);

    [Fact]
    public void A_point_light_lights_a_white_wall_by_distance_and_angle_and_nothing_past_its_range()
    {
        var px = ScenePixels.DrawWorld(_window, "point-light", cam =>
        {
            RenderSettings.ambientLight = Color.black;
            var wall = new GameObject("wall");
            wall.transform.localScale = new Vector3(12, 8, 1);
            // the quad faces the camera (its normal is -Z)
            wall.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
            wall.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Nimbus/World/Lightmapped")!);
            var lamp = new GameObject("lamp");
            lamp.transform.position = new Vector3(0, 0, -2);
            var light = lamp.AddComponent<Light>();
            light.type = LightType.Point;
            light.range = 4;
        });
        int cy = WindowFixture.Height / 2;
        // straight below the lamp: 2 of 4 away, (1 - 0.25)^2 = 0.5625 of white, facing it
        var centre = px.At(Column(0), cy);
        Assert.InRange(centre.r, 136, 150);
        Assert.Equal(centre.r, centre.g);
        // 2 across: distance 2.83, (1 - 0.5)^2 = 0.25, at 45 degrees: 0.177 of white
        var aside = px.At(Column(2), cy);
        Assert.InRange(aside.r, 38, 52);
        // 3.5 across the lamp is 4.03 away: past its range
        var beyond = px.At(Column(3.6f), cy);
        Assert.True(beyond.r < 3 && beyond.g < 3, $"past the range the wall stays dark: {beyond.r} {beyond.g} {beyond.b}");
    }
}
