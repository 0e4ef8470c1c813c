using System.Runtime.InteropServices;

namespace Nimbus.Engine.Raylib;

/// <summary>
/// Checks that an X display can be opened before the window is created: creating a window
/// without one ends the process in native code where nothing can catch it.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplayMessage =
        "No display available: set DISPLAY to a running X server, or run under a virtual screen with: xvfb-run -a ./run";

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Opens a connection to the display and keeps it until <see cref="Release"/>: an X server
    /// resets when its last client leaves and refuses connections meanwhile, so the window must
    /// connect while this one is still open. Returns false with a one-line reason when there is no display.
    /// </summary>
    public static bool TryHold(out IntPtr connection, out string problem)
    {
        connection = IntPtr.Zero;
        problem = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = NoDisplayMessage;
            return false;
        }
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
            if (connection != IntPtr.Zero) return true;
            problem = NoDisplayMessage;
            return false;
        }
        catch (DllNotFoundException)
        {
            problem = "libX11 is not installed (apt-get install libx11-6); " + NoDisplayMessage;
            return false;
        }
    }

    public static void Release(IntPtr connection)
    {
        if (connection != IntPtr.Zero) XCloseDisplay(connection);
    }
}
