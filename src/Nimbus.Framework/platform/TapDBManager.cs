using Nimbus.Engine;
using Nimbus.Framework.Json;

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
                if (AppInfoCS.isGoogle()) appId = BuildSettings.Current.TapDbClientId("appId_google");
                else if (AppInfoCS.isCNPvtRelease()) appId = BuildSettings.Current.TapDbClientId("appId_cnpvt_release");
                else if (AppInfoCS.appType == AppTypeCS.CN_ANDROID_RELEASE) appId = BuildSettings.Current.TapDbClientId("appId_cn_release");
            }
            if (AppInfoCS.isiOSBeta())
            {
                channel = "gVela_cn_ios_beta";
                appId = BuildSettings.Current.TapDbClientId("appId_cntest");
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
        // The desktop build carries no TapDB runtime: starting it is only recorded in the log.
        MyLog.Log(". start tapdb , channel = " + channel);
    }

    public static void trackEvent(string eventName, string properties)
    {
        if (!isOpen) return;
        MyLog.Log("TapDB trackEvent:" + eventName);
    }
}
