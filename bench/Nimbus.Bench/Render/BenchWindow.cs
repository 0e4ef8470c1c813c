using Nimbus.Engine;
using Nimbus.Engine.Raylib;
using Nimbus.Engine.Raylib.Gpu;
using Nimbus.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Nimbus.Bench.Render;

/// <summary>
/// A hidden window of a given size with an engine run drawing into it through the real device: a bare engine, or the
/// host <paramref name="start"/> makes once the window is open (a client).
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    public readonly HeadlessHost host;
    public readonly RaylibGraphicsDevice device;

    public BenchWindow(int width, int height, Func<HeadlessHost>? start = null)
    {
        RaylibBackend.OpenWindow(width, height, "bench", Raylib_cs.ConfigFlags.HiddenWindow);
        host = start?.Invoke() ?? new HeadlessHost();
        Screen.SetSize(width, height);
        device = new RaylibGraphicsDevice();
        Graphics.device = device;
    }

    /// <summary>One engine frame drawn into the window.</summary>
    public void Frame()
    {
        RL.BeginDrawing();
        host.Step();
        FrameRenderer.Render(device);
        RL.EndDrawing();
    }

    public void Dispose()
    {
        device.Dispose();
        host.Dispose();
        RL.CloseWindow();
    }
}
