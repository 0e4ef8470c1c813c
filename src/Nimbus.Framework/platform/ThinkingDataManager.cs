using System.Globalization;
using Nimbus.Engine;
using Nimbus.Framework.Json;

namespace Nimbus.Framework.Platform;

/// <summary>
/// The second analytics service, living in the host application. Off until <see cref="Init"/>
/// finds an application id in the build metadata; every call does nothing while it is off.
/// </summary>
public static class ThinkingDataManager
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal bool isOpen;
        internal string presetProperties = "";
        internal string distinct_id = "";
    }

    private static State S => Client.Current.thinkingData;

    public static bool isOpen { get => S.isOpen; set => S.isOpen = value; }
    public static string presetProperties { get => S.presetProperties; set => S.presetProperties = value; }
    public static string distinct_id { get => S.distinct_id; set => S.distinct_id = value; }

    public static void Init()
    {
        if (isOpen) return;
        if (string.IsNullOrEmpty(AppInfoCS.GetMetaString("ta_app_id"))) return;
        MyLog.ForceLog("开启数数成功");
        if (AppInfoCS.isAndroid()) AndroidUtil.CallAndroid("initThinkingData");
        isOpen = true;
        if (!AppInfoCS.isAndroid()) return;
        distinct_id = AndroidUtil.CallAndroidBack("ta_getDistinctID");
        presetProperties = AndroidUtil.CallAndroidBack("ta_getPresetProperties");
    }

    public static void Track(string event_name, string propertyStr)
    {
        if (isOpen && AppInfoCS.isAndroid()) AndroidUtil.CallAndroid("ta_track", event_name, propertyStr);
    }

    public static void SetTime(long serverTime)
    {
        if (!isOpen || !AppInfoCS.isAndroid()) return;
        MyLog.Log("数数设置服务器时间:" + serverTime);
        AndroidUtil.CallAndroid("ta_calibrateTime", serverTime);
    }

    /// <summary>Reports a start-up milestone of a new user once, in the order of the milestone list.</summary>
    public static void StartupEvent(string node_name)
    {
        if (!isOpen || !AppConst.isNewUser) return;
        int step = AppConst.newUserTrackNodeList.IndexOf(node_name);
        if (step < 0)
        {
            MyLog.LogWarning("数数打点失败，没有找到节点:" + node_name);
            return;
        }
        if (step <= AppConst.newUserStep) return;
        AppConst.SetNewUserStep(step);
        float seconds = Time.realtimeSinceStartup - AppConst.startup_init_time;
        var properties = new JsonNode_Object();
        properties.SetDictValue("node_name", node_name);
        properties.SetDictValue("loading_time", seconds.ToString("f2", CultureInfo.InvariantCulture));
        Track("new_user_load", properties.ToString());
    }
}
