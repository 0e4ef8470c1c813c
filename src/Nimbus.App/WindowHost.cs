using Nimbus.App.Launch;
using Nimbus.Engine;
using Nimbus.Engine.Raylib;
using Nimbus.Engine.Rendering;

namespace Nimbus.App;

/// <summary>Runs the client in a desktop window on the first scene.</summary>
public static class WindowHost
{
    /// <param name="screenshotPath">When set, the window's picture is saved there after the last frame.</param>
    /// <param name="beforeHardExit">Quick clean-up for a second Ctrl+C, which ends the process without the normal quit.</param>
    /// <param name="measurement">When set, measures the frames of a screen once it is there.</param>
    /// <returns>The process exit code: 2 when no window can be opened.</returns>
    public static int Run(EngineOptions options, TimeSpan? limit = null, string? screenshotPath = null, Action? onStart = null,
        Action? beforeHardExit = null, FrameMeasurement? measurement = null)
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
        measurement?.Attach(host);
        FirstScene.Load(onStart);
        backend.screenshotOnQuit = screenshotPath;
        return host.Run(limit);
    }
}
