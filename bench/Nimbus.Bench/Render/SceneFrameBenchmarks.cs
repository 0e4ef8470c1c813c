using BenchmarkDotNet.Attributes;
using Nimbus.Engine.Rendering;

namespace Nimbus.Bench.Render;

/// <summary>
/// Whole frames of one scene in a hidden 1280×720 window, with and without <see cref="Batched"/> static batches,
/// against an empty frame: the same frame loop and camera clear, the camera seeing no layer. A derived set-up opens
/// the window first and sets the camera.
/// Needs a display (run under xvfb-run).
/// </summary>
public abstract class SceneFrameBenchmarks
{
    private const int Width = 1280, Height = 720;
    private BenchWindow? _window;
    protected Camera _camera = null!;

    [Params(false, true)]
    public bool Batched { get; set; }

    protected void OpenWindow() => _window = new BenchWindow(Width, Height);

    /// <summary>One frame drawn into the window.</summary>
    protected void Frame() => _window!.Frame();

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        int mask = _camera.cullingMask;
        _camera.cullingMask = 0;
        Frame();
        _camera.cullingMask = mask;
    }

    [GlobalCleanup]
    public void Cleanup() => _window?.Dispose();
}
