using Nimbus.Engine.IO;

namespace Nimbus.Engine;

/// <summary>
/// Runs the engine without a window on a clock that moves only when stepped, so tests control time exactly.
/// Without a data folder in the options it makes a temporary one and deletes it when disposed. Disposing it
/// disposes its run: every object goes and the static engine names reach nothing of it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? ownedFolder;

    public HeadlessHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions { LogToConsole = false };
        if (options.DataPath.Length == 0)
        {
            ownedFolder = Path.Combine(Path.GetTempPath(), "nimbus-host-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(ownedFolder);
            options.DataPath = ownedFolder;
        }
        Options = options;
        Engine = EngineRun.Start(Backend, Clock, options);
    }

    /// <summary>The engine state of this host's run.</summary>
    public EngineRun Engine { get; }

    public EngineOptions Options { get; }

    public ManualClock Clock { get; } = new();

    public NullBackend Backend { get; } = new();

    /// <summary>
    /// Work other threads have handed to the main thread (finished web requests, opened bundles) that the next
    /// frame runs: a test can wait for it without letting game time pass.
    /// </summary>
    public int PendingMainThreadWork => Engine.mainThread.PendingCount;

    /// <summary>Web requests sent whose outcome has not yet been handed to the main thread.</summary>
    public int WebRequestsInFlight => Engine.mainThread.WorkingCount;

    /// <summary>Fills <paramref name="into"/> with the web requests sent whose outcome has not yet been handed over.</summary>
    public void CopyWebRequestsInFlight(List<WebRequest> into)
    {
        into.Clear();
        into.AddRange(Engine.mainThread.Working.OfType<WebRequest>());
    }

    /// <summary>Moves the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 30.0)
    {
        Clock.Advance(seconds);
        PlayerLoop.RunFrame();
    }

    public void RunFrames(int frames, double secondsPerFrame = 1.0 / 30.0)
    {
        for (int i = 0; i < frames; i++) Step(secondsPerFrame);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="realTimeout"/> of wall time passes
    /// (a safety limit for work on other threads, such as network requests); true when the condition was met.
    /// After each frame it runs frames of no game time until the web requests in flight have ended and their
    /// outcomes have run, so game time never runs on while an answer is on its way, whatever the machine's load.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realTimeout, double secondsPerFrame = 1.0 / 30.0)
    {
        var deadline = DateTime.UtcNow + realTimeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Step(secondsPerFrame);
            Thread.Sleep(1);
            if (!Settle(deadline)) return condition();
        }
        return true;
    }

    /// <summary>
    /// Runs frames of no game time until no web request is in flight and the outcomes handed over so far have run;
    /// false when <paramref name="deadline"/> (wall time) passes first.
    /// </summary>
    public bool Settle(DateTime deadline)
    {
        bool waited = false;
        while (WebRequestsInFlight > 0)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(1);
            Step(0);
            waited = true;
        }
        // the last outcome may have been handed over after the last frame ran
        if (waited && PendingMainThreadWork > 0) Step(0);
        return true;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (ownedFolder is null) return;
        try { Directory.Delete(ownedFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
