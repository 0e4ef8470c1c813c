namespace Nimbus.Engine;

/// <summary>The display: pixel size reported by the backend, safe area, orientation and sleep setting.</summary>
public static class Screen
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal SafeAreaInsets insets;
        internal IEngineBackend? backend;
        internal int width = 1280;
        internal int height = 720;
        internal float dpi = 96f;
        internal int sleepTimeout = SleepTimeout.SystemSetting;
        internal bool fullScreen;
        internal ScreenOrientation? forcedOrientation;
    }

    private static State S => EngineRun.Current.screen;

    private static SafeAreaInsets insets { get => S.insets; set => S.insets = value; }
    internal static IEngineBackend? backend { get => S.backend; set => S.backend = value; }

    public static int width { get => S.width; private set => S.width = value; }

    public static int height { get => S.height; private set => S.height = value; }

    public static float dpi { get => S.dpi; internal set => S.dpi = value; }

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="SleepTimeout.NeverSleep"/>.</summary>
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }

    public static bool fullScreen { get => S.fullScreen; private set => S.fullScreen = value; }

    /// <summary>Landscape (left) when wider than high, portrait otherwise, unless set.</summary>
    public static ScreenOrientation orientation
    {
        get => forcedOrientation ?? (width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => forcedOrientation = value == ScreenOrientation.AutoRotation ? null : value;
    }

    private static ScreenOrientation? forcedOrientation { get => S.forcedOrientation; set => S.forcedOrientation = value; }

    /// <summary>The part of the screen free of notches and rounded corners, in pixels from the bottom-left.</summary>
    public static Rect safeArea
    {
        get
        {
            float w = Math.Max(0, width - insets.Left - insets.Right);
            float h = Math.Max(0, height - insets.Top - insets.Bottom);
            return new Rect(insets.Left, insets.Bottom, w, h);
        }
    }

    /// <summary>Asks the backend for a new window size.</summary>
    public static void SetResolution(int newWidth, int newHeight, bool fullscreen)
    {
        if (newWidth <= 0 || newHeight <= 0) return;
        fullScreen = fullscreen;
        if (backend is null) SetSize(newWidth, newHeight);
        else backend.SetResolution(newWidth, newHeight, fullscreen);
    }

    /// <summary>The backend reports the drawable size here each frame.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }

    public static void SetSafeAreaInsets(SafeAreaInsets value) => insets = value;
}
