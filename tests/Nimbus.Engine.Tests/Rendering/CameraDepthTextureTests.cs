using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Rendering;

/// <summary>A camera that asks for a depth texture draws its opaque renderers into one first and shares it by name.</summary>
[Collection("Engine")]
public sealed class CameraDepthTextureTests : EngineTest
{
    private static Camera Eye()
    {
        var go = new GameObject("eye");
        go.transform.position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    private static void Box(string name, float z, int queue)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateBox();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { renderQueue = queue };
    }

    private static int MeshDraws()
    {
        var device = new NullGraphicsDevice();
        FrameRenderer.Render(device);
        return device.meshDraws;
    }

    [Fact]
    public void Opaque_renderers_draw_once_more_into_a_texture_of_the_cameras_size_shared_by_name()
    {
        var cam = Eye();
        Box("ground", 5, 2000);
        Box("rock", 2, 2450);
        Box("glass", 0, 3000);
        Assert.Equal(3, MeshDraws());
        Assert.Null(Shader.GetGlobalTexture("_CameraDepthTexture"));

        cam.depthTextureMode = DepthTextureMode.Depth;
        cam.rect = new Rect(0, 0, 0.5f, 1);
        Assert.Equal(3 + 2, MeshDraws());
        var depth = Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_CameraDepthTexture"));
        Assert.Equal((cam.pixelWidth, cam.pixelHeight), (depth.width, depth.height));
        Assert.Equal(new Vector4(1, 0.3f, 1000, 0.001f), Shader.GetGlobalVector("_ProjectionParams"));

        // the same texture frame after frame; a new one when the camera's size changes
        MeshDraws();
        Assert.Same(depth, Shader.GetGlobalTexture("_CameraDepthTexture"));
        cam.rect = new Rect(0, 0, 1, 1);
        MeshDraws();
        var resized = Shader.GetGlobalTexture("_CameraDepthTexture")!;
        Assert.NotSame(depth, resized);
        Assert.Equal(cam.pixelWidth, resized.width);
    }

    [Fact]
    public void A_camera_that_stops_asking_lets_its_depth_texture_go()
    {
        var cam = Eye();
        Box("ground", 5, 2000);
        cam.depthTextureMode = DepthTextureMode.Depth;
        MeshDraws();
        var depth = Shader.GetGlobalTexture("_CameraDepthTexture")!;
        cam.depthTextureMode = DepthTextureMode.None;
        Assert.Equal(1, MeshDraws());
        Host.Step();
        Assert.Null(Shader.GetGlobalTexture("_CameraDepthTexture"));
        Assert.False(Object.IsAlive(depth));
    }
}
