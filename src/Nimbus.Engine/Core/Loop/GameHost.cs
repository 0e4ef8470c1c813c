using System.Diagnostics;

namespace Nimbus.Engine;

/// <summary>Runs the engine in real time on a backend until the application quits or the window closes.</summary>
public sealed class GameHost
{
    private readonly IEngineBackend backend;

    public GameHost(IEngineBackend backend, EngineOptions options)
    {
        this.backend = backend;
        Engine = EngineRun.Start(backend, new StopwatchClock(), options);
    }

    /// <summary>The engine state of this host's run; <see cref="Run(TimeSpan?)"/> disposes it when the application has quit.</summary>
    public EngineRun Engine { get; }

    /// <summary>Asks the run to quit from any thread (a signal handler, a watchdog): the next frame runs the normal quit.</summary>
    public void RequestQuit() => Engine.application.quitRequested = true;

    /// <summary>Called after every frame with what it cost, for measurements.</summary>
    public event Action<FrameCost>? FrameRan;

    /// <summary>Runs frames, paced to <see cref="Application.targetFrameRate"/>; returns the exit code.</summary>
    public int Run(TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        while (!Engine.quitDone)
        {
            if (limit is { } l && watch.Elapsed >= l) Application.Quit();
            var frameStart = watch.Elapsed;
            if (!Application.isFocused && !Application.runInBackground && !Application.isQuitRequested)
            {
                // Unfocused and not allowed to run behind: keep the window alive but run no frames.
                backend.PollInput();
                if (backend.CloseRequested) Application.Quit();
                Thread.Sleep(50);
                continue;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            PlayerLoop.RunFrame();
            FrameRan?.Invoke(new FrameCost(watch.Elapsed - frameStart, Stopwatch.GetElapsedTime(0, Engine.lastDrawTicks),
                GC.GetAllocatedBytesForCurrentThread() - allocated));
            int fps = Application.targetFrameRate;
            if (fps <= 0) continue;
            var wait = TimeSpan.FromSeconds(1.0 / fps) - (watch.Elapsed - frameStart);
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        int exitCode = Application.ExitCode;
        Engine.Dispose();
        return exitCode;
    }
}
