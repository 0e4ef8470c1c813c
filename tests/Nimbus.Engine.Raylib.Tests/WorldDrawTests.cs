using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>A camera effect that greys the picture.</summary>
public sealed class GreyEffect : MonoBehaviour, ICameraImageEffect
{
    private readonly Material _gray = new(Shader.Find("Nimbus/UI/GrayImage")!);

    public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, _gray);
}

[Collection("Window")]
public sealed class WorldDrawTests
{
    private readonly WindowFixture _window;

    public WorldDrawTests(WindowFixture window) { _window = window; }

    private static GameObject Box(string name, Vector3 position, float size, Color color, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.localScale = new Vector3(size, size, size);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateBox();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = color };
        return go;
    }

    private Pixels RenderWorld(string shot, Action<Camera> build) => ScenePixels.DrawWorld(_window, shot, build);

    [Fact]
    public void Cameras_draw_the_layers_of_their_mask_with_depth_and_lines()
    {
        var px = RenderWorld("world", cam =>
        {
            cam.cullingMask = (1 << 8) | (1 << 10);
            Box("red", Vector3.Zero, 2, Color.red, 8);
            Box("hidden", new Vector3(-3, 0, 0), 2, Color.green, 9);
            // a blue box behind the red one, only its right part shows
            Box("behind", new Vector3(1.5f, 0, 4), 3, Color.blue, 8);
            var lineGo = new GameObject("line") { layer = 10 };
            var line = lineGo.AddComponent<LineRenderer>();
            line.sharedMaterial = new Material(Shader.Find("Unlit/Color")!);
            line.positionCount = 2;
            line.SetPosition(0, new Vector3(-3, -2.5f, 0));
            line.SetPosition(1, new Vector3(3, -2.5f, 0));
            line.widthMultiplier = 0.4f;
            line.startColor = line.endColor = new Color(1, 1, 0, 1);
        });
        int cx = WindowFixture.Width / 2, cy = WindowFixture.Height / 2;
        Assert.True(ScenePixels.IsRed(px.At(cx, cy)), "the near box covers the centre");
        Assert.True(ScenePixels.IsBlack(px.At(cx - 75, cy)), "the box on a layer outside the mask is not drawn");
        var right = px.At(cx + 45, cy);
        Assert.True(right.b > 200 && right.r < 60, "the far box shows beside the near one");
        var lineColour = px.At(cx, cy + 52);
        Assert.True(lineColour.r > 200 && lineColour.g > 200 && lineColour.b < 60, "the yellow line below");
    }

    [Fact]
    public void A_camera_image_effect_post_processes_what_the_camera_drew()
    {
        var px = RenderWorld("world-effect", cam =>
        {
            cam.gameObject.AddComponent<GreyEffect>();
            Box("red", Vector3.Zero, 2, Color.red, 0);
        });
        var c = px.At(WindowFixture.Width / 2, WindowFixture.Height / 2);
        Assert.Equal(c.r, c.g);
        Assert.InRange(c.r, 70, 82);
    }

    [Fact]
    public void A_camera_with_a_viewport_rectangle_draws_and_clears_only_there()
    {
        var px = RenderWorld("world-viewport", cam =>
        {
            cam.rect = new Rect(0.5f, 0, 0.5f, 1);
            cam.backgroundColor = Color.blue;
            Box("red", Vector3.Zero, 2, Color.red, 0);
        });
        int h = WindowFixture.Height / 2;
        Assert.True(ScenePixels.IsRed(px.At(WindowFixture.Width * 3 / 4, h)), "the box in the middle of the right half");
        Assert.True(px.At(WindowFixture.Width - 5, 5).b > 200, "the right half cleared blue");
        Assert.True(ScenePixels.IsBlack(px.At(10, h)), "the left half untouched");
    }
}
