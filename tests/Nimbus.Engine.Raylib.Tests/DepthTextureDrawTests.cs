using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class DepthTextureDrawTests
{
    private readonly WindowFixture _window;

    public DepthTextureDrawTests(WindowFixture window) { _window = window; }

    private static void Wall(string name, Vector3 at, Vector2 size, int queue)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = new Vector3(size, 1);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { renderQueue = queue };
    }

    /// <summary>The linear depth (distance over the far plane) a texel holds.</summary>
    private static float Depth(Color32 c) => Math.Min(1, (c.r + c.g / 255f + c.b / 65025f) / 255f);

    [Fact]
    public void The_depth_texture_holds_the_nearer_wall_nearer_leaves_out_glass_and_reads_back_through_its_global_name()
    {
        var (depth, view) = _window.Run(device =>
        {
            using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
            Screen.SetSize(WindowFixture.Width, WindowFixture.Height);
            Graphics.device = device;
            var eye = new GameObject("eye");
            eye.transform.position = new Vector3(0, 0, -10);
            var cam = eye.AddComponent<Camera>();
            cam.farClipPlane = 100;
            cam.depthTextureMode = DepthTextureMode.Depth;
            // 10 away on the left, 30 away on the right, a pane of glass before the far one
            Wall("near", new Vector3(-3, 0, 0), new Vector2(4, 8), 2000);
            Wall("far", new Vector3(3, 0, 20), new Vector2(12, 16), 2000);
            Wall("glass", new Vector3(1, 0, -5), new Vector2(1, 1), 3000);
            host.Step();
            FrameRenderer.Render(device);
            var texture = (RenderTexture)Shader.GetGlobalTexture("_CameraDepthTexture")!;
            var depthPixels = new Pixels(device.ReadPixels(texture, out int w, out int h), w, h);
            // a shader that samples the texture by its global name: grey by distance, white at 40
            var shown = new RenderTexture(WindowFixture.Width, WindowFixture.Height, 0);
            var grey = new Material(Shader.Find("Nimbus/Debug/CameraDepth")!);
            grey.SetFloat("_Far", 40);
            Graphics.Blit(Texture2D.whiteTexture, shown, grey);
            var viewPixels = new Pixels(device.ReadPixels(shown, out w, out h), w, h);
            depthPixels.Save(Path.Combine(ScenePixels.ShotFolder, "depth-texture.png"));
            viewPixels.Save(Path.Combine(ScenePixels.ShotFolder, "depth-view.png"));
            return (depthPixels, viewPixels);
        });
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (depth.width, depth.height));
        int cy = WindowFixture.Height / 2;
        float near = Depth(depth.At(98, cy)), far = Depth(depth.At(200, cy)), nothing = Depth(depth.At(4, 4));
        Assert.True(near < far && far < nothing, $"near {near} < far {far} < empty {nothing}");
        Assert.Equal(0.1f, near, 0.002f);
        Assert.Equal(0.3f, far, 0.002f);
        Assert.True(nothing > 0.99f, $"nothing drawn reads as far: {nothing}");
        Assert.InRange(view.At(98, cy).r, 60, 68);
        Assert.InRange(view.At(200, cy).r, 187, 195);
        Assert.True(view.At(4, 4).r > 250);
    }
}
