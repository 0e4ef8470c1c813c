namespace Nimbus.Framework.Platform;

/// <summary>
/// Calls into the host application's current activity on Android. Off Android every call returns at
/// once with its neutral result; host failures are logged and never reach the caller.
/// </summary>
public static class AndroidUtil
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal IHostApplication? host;
        internal IHostObject? m_currentActivity;
    }

    private static State S => Client.Current.android;

    private static IHostApplication? host { get => S.host; set => S.host = value; }
    private static IHostObject? m_currentActivity { get => S.m_currentActivity; set => S.m_currentActivity = value; }

    /// <summary>The host application; on the desktop a simulated host described by a profile in the packaged content.</summary>
    public static IHostApplication Host
    {
        get => host ??= SimulatedHostApplication.FromProfile(GamePath.AppContentPath + SimulatedHostApplication.ProfilePath);
        set
        {
            host = value;
            m_currentActivity = null;
        }
    }

    /// <summary>The host's current activity, taken once.</summary>
    internal static IHostObject CurrentActivity
    {
        get
        {
            Init();
            return m_currentActivity!;
        }
    }

    /// <summary>Takes the host's current activity once.</summary>
    public static IHostApplication Init()
    {
        m_currentActivity ??= Host.GetCurrentActivity();
        return Host;
    }

    public static bool CallAndroid(string methodName, params object?[]? args)
    {
        if (!AppInfoCS.isAndroid())
            return true;
        MyLog.ForceLog("CallAndroid: " + methodName);
        try
        {
            Init();
            m_currentActivity!.Call(methodName, args ?? []);
            return true;
        }
        catch (Exception e)
        {
            MyLog.LogError("调用安卓程序出错:" + e.Message);
            return false;
        }
    }

    public static string CallAndroidBack(string methodName, params object?[]? args)
    {
        if (!AppInfoCS.isAndroid())
            return "";
        MyLog.ForceLog("CallAndroidBack: " + methodName);
        try
        {
            Init();
            return m_currentActivity!.Call<string>(methodName, args ?? []) ?? "";
        }
        catch (Exception e)
        {
            MyLog.LogError("调用安卓程序出错:" + e.Message);
            return "";
        }
    }

    public static void CallAndroidStatic(string apiName, string methodName, params object?[]? args)
    {
        if (!AppInfoCS.isAndroid())
            return;
        MyLog.ForceLog((args is { Length: > 0 } ? "CallAndroidStatic2:" : "CallAndroidStatic1:") + apiName + "_" + methodName);
        try
        {
            Host.CallStatic(apiName, methodName, args ?? []);
        }
        catch (Exception e)
        {
            MyLog.LogError("调用安卓程序出错:" + e.Message);
        }
    }

    public static string CallAndroidStaticBack(string apiName, string methodName, params object?[]? args)
    {
        if (!AppInfoCS.isAndroid())
            return "";
        MyLog.ForceLog((args is { Length: > 0 } ? "CallAndroidStatic2:" : "CallAndroidStatic1:") + apiName + "_" + methodName);
        try
        {
            return Host.CallStatic<string>(apiName, methodName, args ?? []) ?? "";
        }
        catch (Exception e)
        {
            MyLog.LogError("调用安卓static程序出错:" + apiName + e.Message);
            return "";
        }
    }
}

/// <summary>The iOS entry points; the desktop has no native side, so calls only log on iOS.</summary>
#pragma warning disable IDE1006 // the name scripts call it by
public static class iOSUtil
#pragma warning restore IDE1006
{
    public static void Init()
    {
    }

    public static bool CalliOS(string methodName, string data)
    {
        if (AppInfoCS.isiOS())
            MyLog.Log("CalliOS:" + methodName + " " + data);
        return true;
    }

    public static string CalliOSBack(string methodName, string data)
    {
        if (AppInfoCS.isiOS())
            MyLog.Log("CalliOSBack:" + methodName + " " + data);
        return "";
    }
}
