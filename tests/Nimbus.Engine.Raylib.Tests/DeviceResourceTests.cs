using System.Numerics;
using Nimbus.Engine.Raylib.Gpu;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using static Nimbus.Engine.Raylib.Tests.ScenePixels;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>Every GL object the device makes for a canvas or a mesh goes when its owner goes.</summary>
[Collection("Window")]
public sealed class DeviceResourceTests
{
    private readonly WindowFixture _window;

    public DeviceResourceTests(WindowFixture window) { _window = window; }

    private readonly record struct Counts(int buffers, int owners, long managedBytes);

    private static Counts Measure(RaylibGraphicsDevice device) =>
        new(UIVertexBuffer.liveCount, device.vertexBufferOwners, GC.GetTotalMemory(forceFullCollection: true));

    private static void Frame(HeadlessHost host, RaylibGraphicsDevice device)
    {
        host.Step();
        device.SetRenderTarget(null);
        device.Clear(Color.black, true);
        FrameRenderer.Render(device);
    }

    /// <summary>Draws <paramref name="count"/> canvases of one image each for a frame, then destroys them.</summary>
    private static Counts DrawAndDestroyCanvases(HeadlessHost host, RaylibGraphicsDevice device, int count)
    {
        var canvases = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            canvases[i] = new GameObject("Canvas " + i, typeof(RectTransform));
            canvases[i].AddComponent<Canvas>();
            Place<Image>(canvases[i].transform, i % 300, i % 200, 20, 20).color = Color.red;
        }
        Frame(host, device);
        var drawn = Measure(device);
        foreach (var c in canvases) Object.Destroy(c);
        Frame(host, device);
        return drawn;
    }

    [Fact]
    public void Destroying_a_thousand_canvases_gives_back_their_vertex_buffers_and_memory()
    {
        var (before, drawn, after) = _window.Run(device =>
        {
            using var host = new HeadlessHost();
            Screen.SetSize(WindowFixture.Width, WindowFixture.Height);
            Graphics.device = device;
            DrawAndDestroyCanvases(host, device, 10); // first use of every path
            device.Sweep();
            var before = Measure(device);
            var drawn = DrawAndDestroyCanvases(host, device, 1000);
            device.Sweep();
            return (before, drawn, Measure(device));
        });
        Assert.Equal(before.buffers + 1000, drawn.buffers);
        Assert.Equal(before.owners + 1000, drawn.owners);
        Assert.Equal(before.buffers, after.buffers);
        Assert.Equal(before.owners, after.owners);
        long grown = drawn.managedBytes - before.managedBytes;
        Assert.True(after.managedBytes - before.managedBytes < grown / 20,
            $"managed memory: {before.managedBytes} before, {drawn.managedBytes} drawn, {after.managedBytes} after");
    }

    [Fact]
    public void A_destroyed_mesh_gives_back_its_vertex_buffer()
    {
        var (before, drawn, after) = _window.Run(device =>
        {
            using var host = new HeadlessHost();
            var material = new Material(Shader.Find(Shader.DefaultUIName)!);
            device.Sweep();
            int before = UIVertexBuffer.liveCount;
            var meshes = Enumerable.Range(0, 3).Select(_ => new Mesh
            {
                vertices = [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)],
                triangles = [0, 1, 2],
            }).ToArray();
            device.SetRenderTarget(null);
            foreach (var m in meshes) device.DrawMesh(m, Matrix4x4.Identity, Matrix4x4.Identity, material);
            int drawn = UIVertexBuffer.liveCount;
            foreach (var m in meshes) Object.DestroyImmediate(m);
            device.Sweep();
            return (before, drawn, UIVertexBuffer.liveCount);
        });
        Assert.Equal(before + 3, drawn);
        Assert.Equal(before, after);
    }
}
