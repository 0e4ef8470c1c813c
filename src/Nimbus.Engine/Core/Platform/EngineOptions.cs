namespace Nimbus.Engine;

/// <summary>What a host tells the engine about the device it runs as.</summary>
public sealed class EngineOptions
{
    /// <summary>Writable data folder (persistent data path); the log file and preferences live here.</summary>
    public string DataPath { get; set; } = "";

    /// <summary>Read-only packaged content folder (streaming assets path).</summary>
    public string StreamingAssetsPath { get; set; } = "";

    /// <summary>The application's own folder (data path); defaults to the program's base directory.</summary>
    public string ApplicationDataPath { get; set; } = AppContext.BaseDirectory;

    public PlatformProfile Platform { get; set; } = PlatformProfile.Desktop;

    public bool IsEditor { get; set; }

    public string Version { get; set; } = "1.0.0";

    public string Identifier { get; set; } = "com.nimbus.client";

    public string ProductName { get; set; } = "Nimbus";

    public string CompanyName { get; set; } = "Nimbus";

    /// <summary>The device language; null takes it from the operating system's UI culture.</summary>
    public SystemLanguage? SystemLanguage { get; set; }

    /// <summary>The network state reported to the game; null asks the operating system.</summary>
    public NetworkReachability? InternetReachability { get; set; }

    /// <summary>Screen size until the backend reports its own.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Pixels the notch or rounded corners take at each edge; the safe area is the rest.</summary>
    public SafeAreaInsets SafeAreaInsets { get; set; }

    /// <summary>The program video players decode with: ffmpeg by name (looked up on the PATH) or a full path.</summary>
    public string VideoDecoderProgram { get; set; } = "ffmpeg";

    /// <summary>The device's advertising identifier; none when null or empty.</summary>
    public string? AdvertisingIdentifier { get; set; }

    /// <summary>Whether the device's user allows ad tracking.</summary>
    public bool AdvertisingTrackingEnabled { get; set; }

    /// <summary>Echo log lines to the console.</summary>
    public bool LogToConsole { get; set; } = true;
}

/// <summary>Pixel insets of the screen's safe area from each edge.</summary>
public readonly record struct SafeAreaInsets(int Left, int Right, int Top, int Bottom);
