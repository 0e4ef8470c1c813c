using System.Collections.Concurrent;
using Nimbus.Engine.Raylib.Gpu;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>
/// One hidden window for the whole test run, owned by one thread: GL calls must come from
/// the thread that holds the context, so every test runs its drawing through <see cref="Run"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320, Height = 240;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private RaylibGraphicsDevice? _device;
    private string? _startError;

    public WindowFixture()
    {
        using var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                RaylibBackend.OpenWindow(Width, Height, "draw tests", Raylib_cs.ConfigFlags.HiddenWindow);
                _device = new RaylibGraphicsDevice();
            }
            catch (Exception e)
            {
                _startError = e.Message;
            }
            ready.Set();
            foreach (var job in _work.GetConsumingEnumerable()) job();
            _device?.Dispose();
            if (_device is not null) Raylib_cs.Raylib.CloseWindow();
        }) { IsBackground = true, Name = "gl" };
        _thread.Start();
        ready.Wait(TimeSpan.FromSeconds(30));
    }

    internal RaylibGraphicsDevice device => _device ?? throw new InvalidOperationException(_startError ?? "no window");

    /// <summary>Runs <paramref name="body"/> on the window's thread and returns its result.</summary>
    internal T Run<T>(Func<RaylibGraphicsDevice, T> body)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(body(device)); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("drawing did not finish within a minute");
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }
