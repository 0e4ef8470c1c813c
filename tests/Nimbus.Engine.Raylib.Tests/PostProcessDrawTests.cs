using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class PostProcessDrawTests
{
    private readonly WindowFixture _window;

    public PostProcessDrawTests(WindowFixture window) { _window = window; }

    public static TheoryData<float, float, int, int, int> Gradings => new()
    {
        // hue shift, saturation, expected r, g, b of a pure red box (±12)
        { 0, 0, 255, 255, 255 },
        { 120, 1, 0, 255, 0 },
        { -120, 1, 0, 0, 255 },
    };

    [Theory]
    [MemberData(nameof(Gradings))]
    public void Colour_grading_on_the_stack_shifts_hue_and_saturation(float hue, float saturation, int r, int g, int b)
    {
        var px = ScenePixels.DrawWorld(_window, $"grading-{hue}-{saturation}", cam =>
        {
            var box = new GameObject("box");
            box.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateBox();
            box.transform.localScale = new Vector3(3, 3, 3);
            box.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.red };
            cam.gameObject.AddComponent<PostProcessLayer>();
            var volume = new GameObject("volume").AddComponent<PostProcessVolume>();
            volume.isGlobal = true;
            volume.sharedProfile = new PostProcessProfile();
            var grading = volume.sharedProfile.AddSettings<ColorGrading>();
            grading.SetAllOverridesTo(true);
            grading.hueShift.value = hue;
            grading.saturation.value = saturation;
        });
        var c = px.At(WindowFixture.Width / 2, WindowFixture.Height / 2);
        Assert.InRange(c.r, r - 12, r + 12);
        Assert.InRange(c.g, g - 12, g + 12);
        Assert.InRange(c.b, b - 12, b + 12);
        Assert.True(ScenePixels.IsBlack(px.At(5, 5)), "the background stays black");
    }
}
