using System.Globalization;
using System.Net.NetworkInformation;
using Nimbus.Formats.Limits;

namespace Nimbus.Engine;

/// <summary>The running application: device profile, folders, frame rate, quitting and the log events.</summary>
public static class Application
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal EngineOptions options = new();
        internal volatile bool quitRequested;
        internal Action? quitting;
        internal Action<bool>? focusChanged;
        internal Action<string, string, LogType>? logMessageReceived;
        internal Action<string, string, LogType>? logMessageReceivedThreaded;
        internal bool isFocused = true;
        internal int targetFrameRate = -1;
        internal bool runInBackground;
        internal int ExitCode;
        internal InputLimits inputLimits = new();
        internal LowMemoryCallback? lowMemory;
        internal readonly LowMemoryWatch lowMemoryWatch = new();
    }

    private static State S => EngineRun.Current.application;

    private static EngineOptions options { get => S.options; set => S.options = value; }
    private static bool quitRequested { get => S.quitRequested; set => S.quitRequested = value; }

    /// <summary>Raised once when the application quits, after every component got OnApplicationQuit.</summary>
    public static event Action? quitting { add => S.quitting += value; remove => S.quitting -= value; }

    public static event Action<bool>? focusChanged { add => S.focusChanged += value; remove => S.focusChanged -= value; }

    /// <summary>Every log line, on the main thread (lines from other threads arrive on the next frame).</summary>
    public static event Action<string, string, LogType>? logMessageReceived { add => S.logMessageReceived += value; remove => S.logMessageReceived -= value; }

    /// <summary>Every log line, at once, on the thread that wrote it.</summary>
    public static event Action<string, string, LogType>? logMessageReceivedThreaded { add => S.logMessageReceivedThreaded += value; remove => S.logMessageReceivedThreaded -= value; }

    /// <summary>Called when the device runs short of memory; a game frees caches it can rebuild.</summary>
    public delegate void LowMemoryCallback();

    /// <summary>Raised on the main thread when memory runs short (see <see cref="LowMemoryWatch"/>).</summary>
    public static event LowMemoryCallback? lowMemory { add => S.lowMemory += value; remove => S.lowMemory -= value; }

    /// <summary>The device's advertising identifier, whether ad tracking is allowed, and why there is none ("" when there is one).</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);

    /// <summary>
    /// Asks the device for its advertising identifier; the answer comes on a later frame, on the main thread. Phones
    /// (the Android and iOS profiles) answer with the identifier the device profile gives, or with none and the reason;
    /// a desktop has none and returns false without calling back.
    /// </summary>
    public static bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback delegateMethod)
    {
        if (delegateMethod is null || !isMobilePlatform) return false;
        string? id = options.AdvertisingIdentifier;
        bool tracking = !string.IsNullOrEmpty(id) && options.AdvertisingTrackingEnabled;
        string error = string.IsNullOrEmpty(id) ? "this device gives no advertising identifier" : "";
        EngineRun.Current.mainThread.Post(() => delegateMethod(id ?? "", tracking, error));
        return true;
    }

    /// <summary>Raises <see cref="lowMemory"/> once for each time memory use climbs past the watch's threshold.</summary>
    internal static void CheckMemory()
    {
        if (S.lowMemoryWatch.Step() && S.lowMemory is { } handlers) handlers();
    }

    internal static LowMemoryWatch lowMemoryWatch => S.lowMemoryWatch;

    public static RuntimePlatform platform => options.Platform switch
    {
        PlatformProfile.Android => RuntimePlatform.Android,
        PlatformProfile.IOS => RuntimePlatform.IPhonePlayer,
        _ when OperatingSystem.IsWindows() => RuntimePlatform.WindowsPlayer,
        _ when OperatingSystem.IsMacOS() => RuntimePlatform.OSXPlayer,
        _ => RuntimePlatform.LinuxPlayer,
    };

    public static PlatformProfile profile => options.Platform;

    public static bool isMobilePlatform => options.Platform != PlatformProfile.Desktop;

    public static bool isEditor => options.IsEditor;

    public static bool isPlaying => true;

    public static bool isFocused { get => S.isFocused; private set => S.isFocused = value; }

    /// <summary>The bounds on outside input of this run; the framework sets them from the build settings at start.</summary>
    public static InputLimits inputLimits { get => S.inputLimits; set => S.inputLimits = value ?? new InputLimits(); }

    /// <summary>The program video players decode with.</summary>
    internal static string videoDecoderProgram => options.VideoDecoderProgram;

    public static string persistentDataPath => options.DataPath;

    public static string streamingAssetsPath => options.StreamingAssetsPath;

    public static string dataPath => options.ApplicationDataPath;

    public static string temporaryCachePath => Path.Combine(options.DataPath, "cache");

    public static string version => options.Version;

    public static string identifier => options.Identifier;

    public static string productName => options.ProductName;

    public static string companyName => options.CompanyName;

    /// <summary>Frames per second the host aims at; -1 leaves it to the platform (as fast as it presents).</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    /// <summary>Keep running frames while the window has no focus.</summary>
    public static bool runInBackground { get => S.runInBackground; set => S.runInBackground = value; }

    public static SystemLanguage systemLanguage => options.SystemLanguage ?? LanguageOf(CultureInfo.CurrentUICulture);

    public static NetworkReachability internetReachability => options.InternetReachability
        ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    internal static bool isQuitRequested => quitRequested;

    /// <summary>Asks the host to quit after the current frame.</summary>
    public static void Quit() => quitRequested = true;

    public static void Quit(int exitCode)
    {
        ExitCode = exitCode;
        Quit();
    }

    /// <summary>The code the process should exit with once it has quit.</summary>
    public static int ExitCode { get => S.ExitCode; private set => S.ExitCode = value; }

    /// <summary>Changes the reported network state (the desktop stands in for a device going on- or offline).</summary>
    public static void SetInternetReachability(NetworkReachability? reachability) => options.InternetReachability = reachability;

    internal static void SetFocus(bool focused)
    {
        isFocused = focused;
        S.focusChanged?.Invoke(focused);
    }

    internal static void RaiseQuitting() => S.quitting?.Invoke();

    internal static void RaiseLog(string message, string stackTrace, LogType type)
    {
        try
        {
            var run = EngineRun.Current;
            run.application.logMessageReceivedThreaded?.Invoke(message, stackTrace, type);
            var handlers = run.application.logMessageReceived;
            if (handlers is null) return;
            if (run.mainThread.IsCurrent) handlers(message, stackTrace, type);
            else run.mainThread.Post(() => handlers(message, stackTrace, type));
        }
        catch (Exception e)
        {
            // A failing log listener must not recurse into the log.
            Console.Error.WriteLine($"[Exception] log listener failed: {e}");
        }
    }

    private static SystemLanguage LanguageOf(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "zh" => culture.Name.Contains("Hant", StringComparison.Ordinal) || culture.Name.EndsWith("TW", StringComparison.Ordinal)
            || culture.Name.EndsWith("HK", StringComparison.Ordinal) || culture.Name.EndsWith("MO", StringComparison.Ordinal)
            ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
        "iv" or "en" => SystemLanguage.English,
        "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
        "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
        "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
        "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese, "fi" => SystemLanguage.Finnish,
        "fr" => SystemLanguage.French, "de" => SystemLanguage.German, "el" => SystemLanguage.Greek,
        "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian, "is" => SystemLanguage.Icelandic,
        "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian, "ja" => SystemLanguage.Japanese,
        "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian, "lt" => SystemLanguage.Lithuanian,
        "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese,
        "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian, "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
        "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
        "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
        "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
        _ => SystemLanguage.Unknown,
    };
}
