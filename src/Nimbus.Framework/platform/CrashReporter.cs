using Nimbus.Engine;

namespace Nimbus.Framework.Platform;

/// <summary>
/// The crash reporter: started at boot when the build metadata names an application id. The
/// desktop stand-in reports unhandled errors into the log.
/// </summary>
public static class CrashReporter
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal bool isOpen;
    }

    private static State S => Client.Current.crashReporter;

    public static bool isOpen { get => S.isOpen; private set => S.isOpen = value; }

    public static void Init()
    {
        string appId = AppInfoCS.GetMetaString("bugly_app_id");
        MyLog.Log("InitBuglySDK:" + appId);
        if (string.IsNullOrEmpty(appId) || isOpen) return;
        isOpen = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Debug.LogError("unhandled error: " + e.ExceptionObject);
    }
}
