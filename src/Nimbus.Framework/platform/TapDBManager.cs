using Nimbus.Engine;
using Nimbus.Framework.Json;
using Nimbus.Framework.Platform.Analytics;

namespace Nimbus.Framework.Platform;

/// <summary>The TapDB analytics gate: started at boot on phones with a channel and a client id, off otherwise.</summary>
public static class TapDBManager
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal bool isOpen;
    }

    private static State S => Client.Current.tapDb;

    public static bool isOpen { get => S.isOpen; set => S.isOpen = value; }

    // The four client ids, one per kind of build, are build settings.
    public static string appId_google => BuildSettings.Current.TapDbClientId("appId_google");
    public static string appId_cn_release => BuildSettings.Current.TapDbClientId("appId_cn_release");
    public static string appId_cnpvt_release => BuildSettings.Current.TapDbClientId("appId_cnpvt_release");
    public static string appId_cntest => BuildSettings.Current.TapDbClientId("appId_cntest");

    /// <summary>The start-up call of the boot sequence.</summary>
    public static void InitTapDB()
    {
        if (!AppInfoCS.isAndroid() && !AppInfoCS.isiOS()) return;
        try
        {
            string gameVersion = "v" + Application.version;
            string channel = AppInfoCS.GetMetaString("tapdb_channel");
            if (string.IsNullOrEmpty(channel)) channel = AppInfoCS.tapdb_channel;
            string appId = AppInfoCS.GetMetaString("tapdb_id");
            if (AppInfoCS.hasHttpView)
            {
                if (AppInfoCS.isGoogle()) appId = appId_google;
                else if (AppInfoCS.isCNPvtRelease()) appId = appId_cnpvt_release;
                else if (AppInfoCS.appType == AppTypeCS.CN_ANDROID_RELEASE) appId = appId_cn_release;
            }
            if (AppInfoCS.isiOSBeta())
            {
                channel = "gVela_cn_ios_beta";
                appId = appId_cntest;
            }
            if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(channel)) return;

            var properties = new JsonNode_Object();
            properties.SetDictValue("channel_name", channel);
            properties.SetDictValue("package_name", Application.identifier);
            ThinkingDataManager.Track("start_tapdb", properties.ToString());
            isOpen = true;
            onStart(appId, channel, gameVersion);
            MyLog.Log("InitTapDB:" + channel + "_" + Application.identifier);
        }
        catch (Exception e)
        {
            MyLog.LogError("初始化tapdb失败:" + e.Message);
        }
    }

    public static void onStart(string appId, string channel, string gameVersion)
    {
        if (!isOpen) return;
        if (string.IsNullOrEmpty(channel))
        {
            MyLog.LogWarning("channel is empty,tapdb init failed!");
            isOpen = false;
            return;
        }
        MyLog.Log(". start tapdb , channel = " + channel);
        var properties = new JsonNode_Object();
        properties.SetDictValue("channel", channel);
        properties.SetDictValue("version", gameVersion);
        DesktopAnalytics.Track("tapdb", "#start", properties.ToString());
    }

    public static void setUser(string userId)
    {
        if (isOpen) DesktopAnalytics.User = userId;
    }

    public static void clearUser()
    {
        if (isOpen) DesktopAnalytics.User = "";
    }

    public static void setName(string name) => SetUserProperty("name", name);
    public static void setLevel(int level) => SetUserProperty("level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static void setServer(string server) => SetUserProperty("server", server);

    public static void trackEvent(string eventName, string properties)
    {
        if (!isOpen) return;
        MyLog.Log("TapDB trackEvent:" + eventName);
        DesktopAnalytics.Track("tapdb", eventName, properties);
    }

    public static void registerStaticProperties(string properties)
    {
    }

    public static void clearStaticProperties()
    {
    }

    private static void SetUserProperty(string key, string value)
    {
        if (!isOpen) return;
        var properties = new JsonNode_Object();
        properties.SetDictValue(key, value);
        DesktopAnalytics.Track("tapdb", "#user_set", properties.ToString());
    }
}
