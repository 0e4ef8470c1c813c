using Nimbus.Engine;
using Nimbus.Framework.Platform.Analytics;

namespace Nimbus.Framework.Platform;

/// <summary>
/// The crash reporter: started at boot when the build metadata names its application id. Unhandled
/// exceptions and script errors are written at once to a crash file (message, stack, script traceback,
/// user id, build and resource version, the latest log lines); files left by earlier runs are uploaded
/// to the collector at start and removed once it has acknowledged them.
/// </summary>
public static class CrashReporter
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal bool isOpen;
        internal CrashFiles? files;
        internal Action<string, string, LogType>? listener;
    }

    private static State S => Client.Current.crashReporter;

    // Unhandled exceptions belong to the process: they go to the reporter started last.
    private static CrashFiles? processFiles;
    private static bool processHooked;

    public static bool isOpen { get => S.isOpen; private set => S.isOpen = value; }

    /// <summary>The crash files of this client; null until started.</summary>
    public static CrashFiles? Files => S.files;

    public static void Init()
    {
        string appId = AppInfoCS.GetMetaString("bugly_app_id");
        MyLog.Log("InitBuglySDK:" + SecretText.Mask(appId));
        if (string.IsNullOrEmpty(appId) || isOpen) return;
        isOpen = true;
        var settings = DesktopAnalytics.Settings;
        var files = new CrashFiles(GamePath.DataPath + "crashes", settings.CrashFiles, settings.CrashLogLines, SecretText.Configured());
        S.files = files;
        S.listener = files.OnLog;
        Application.logMessageReceivedThreaded += S.listener;
        processFiles = files;
        if (!processHooked)
        {
            processHooked = true;
            AppDomain.CurrentDomain.UnhandledException += (_, e) => processFiles?.Write(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()));
        }
        if (settings.Url.Length > 0)
            _ = Task.Run(() => files.UploadPendingAsync(settings.Url + "/crashes"));
    }

    /// <summary>The user the next reports name.</summary>
    public static void SetUserId(string userId)
    {
        if (S.files != null) S.files.User = userId ?? "";
    }
}
