namespace Nimbus.Engine;

/// <summary>The display: pixel size reported by the backend, safe area, orientation and sleep setting.</summary>
public static class Screen
{
    private static SafeAreaInsets insets;
    internal static IEngineBackend? backend;

    public static int width { get; private set; } = 1280;

    public static int height { get; private set; } = 720;

    public static float dpi { get; internal set; } = 96f;

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="SleepTimeout.NeverSleep"/>.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static bool fullScreen { get; private set; }

    /// <summary>Landscape (left) when wider than high, portrait otherwise, unless set.</summary>
    public static ScreenOrientation orientation
    {
        get => forcedOrientation ?? (width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => forcedOrientation = value == ScreenOrientation.AutoRotation ? null : value;
    }

    private static ScreenOrientation? forcedOrientation;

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

    internal static void Configure(EngineOptions options, IEngineBackend engineBackend)
    {
        backend = engineBackend;
        SetSize(options.ScreenWidth, options.ScreenHeight);
        insets = options.SafeAreaInsets;
        forcedOrientation = null;
        sleepTimeout = SleepTimeout.SystemSetting;
        fullScreen = false;
    }
}
