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

    /// <summary>True when a window can be opened; otherwise <paramref name="problem"/> says why in one line.</summary>
    public static bool CanOpenWindow(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = NoDisplayMessage;
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                problem = NoDisplayMessage;
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            problem = "libX11 is not installed (apt-get install libx11-6); " + NoDisplayMessage;
            return false;
        }
    }
}
