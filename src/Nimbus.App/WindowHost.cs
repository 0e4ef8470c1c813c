using Nimbus.App.Launch;
using Nimbus.Engine;
using Nimbus.Engine.Raylib;
using Nimbus.Engine.Rendering;

namespace Nimbus.App;

/// <summary>Runs the client in a desktop window on the first scene.</summary>
public static class WindowHost
{
    /// <param name="screenshotPath">When set, the window's picture is saved there after the last frame.</param>
    /// <param name="screenshotWhen">Texts of log lines that end the run once every one has been logged and
    /// <paramref name="screenshotFrames"/> more frames have run.</param>
    /// <param name="beforeHardExit">Quick clean-up for a second Ctrl+C, which ends the process without the normal quit.</param>
    /// <param name="measurement">When set, measures the frames of a screen once it is there.</param>
    /// <returns>The process exit code: 2 when no window can be opened, 1 when <paramref name="limit"/> passed before
    /// every line of <paramref name="screenshotWhen"/> was logged.</returns>
    public static int Run(EngineOptions options, TimeSpan? limit = null, string? screenshotPath = null, Action? onStart = null,
        Action? beforeHardExit = null, IReadOnlyList<string>? screenshotWhen = null, int screenshotFrames = 1,
        FrameMeasurement? measurement = null)
    {
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(options.ScreenWidth, options.ScreenHeight, options.ProductName);
        }
        catch (InvalidOperationException e)
        {
            // no display: one line saying so, and how to get a virtual one
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using var _ = backend;
        var host = new GameHost(backend, options);
        using var signals = new QuitSignals(host, beforeHardExit);
        var awaited = new QuitOnLogLines(host, screenshotWhen ?? [], screenshotFrames);
        measurement?.Attach(host);
        FirstScene.Load(onStart);
        backend.screenshotOnQuit = screenshotPath;
        int exitCode = host.Run(limit);
        if (awaited.Missing.Count == 0) return exitCode;
        foreach (string line in awaited.Missing)
            Console.Error.WriteLine($"--screenshot-when: the client quit before a log line with \"{line}\" (time bound {limit?.TotalSeconds} s)");
        return 1;
    }
}
