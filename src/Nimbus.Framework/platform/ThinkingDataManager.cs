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
        internal readonly Dictionary<string, string> presetDic = new();
        internal readonly Dictionary<string, object> startupDic = new();
    }

    private static State S => Client.Current.thinkingData;

    public static bool isOpen { get => S.isOpen; set => S.isOpen = value; }
    public static string presetProperties { get => S.presetProperties; set => S.presetProperties = value; }
    public static string distinct_id { get => S.distinct_id; set => S.distinct_id = value; }
    public static Dictionary<string, string> presetDic => S.presetDic;
    /// <summary>Reused to build the properties of a start-up milestone.</summary>
    public static Dictionary<string, object> startupDic => S.startupDic;

    public static void Init()
    {
        if (isOpen) return;
        if (string.IsNullOrEmpty(AppInfoCS.GetMetaString("ta_app_id"))) return;
        MyLog.ForceLog("开启数数成功");
        if (AppInfoCS.isAndroid()) AndroidUtil.CallAndroid("initThinkingData");
        isOpen = true;
        if (AppInfoCS.isAndroid())
        {
            distinct_id = AndroidUtil.CallAndroidBack("ta_getDistinctID");
            presetProperties = AndroidUtil.CallAndroidBack("ta_getPresetProperties");
        }
        initPresetProperties();
    }

#pragma warning disable IDE1006 // the documented name of this step
    private static void initPresetProperties()
#pragma warning restore IDE1006
    {
        try
        {
            presetDic.Clear();
            if (presetProperties.Length > 0 && MyJson.Parse(presetProperties) is JsonNode_Object preset)
                foreach (var (key, value) in preset.asDict())
                    presetDic[key] = value.AsString() ?? value.ToString() ?? "";
            FirstTrackActivation();
        }
        catch (Exception e)
        {
            MyLog.LogError("获取预置属性失败:" + presetProperties + "," + e.Message);
        }
    }

    private static void FirstTrackActivation()
    {
        string deviceId = getPresetProperty("#device_id");
        if (deviceId.Length == 0)
        {
            MyLog.LogError("device id is empty");
            return;
        }
        var properties = new JsonNode_Object();
        properties.SetDictValue("device_id", deviceId);
        properties.SetDictValue("app_type", AppInfoCS.appType);
        properties.SetDictValue("package_name", Application.identifier);
        FirstTrack("device_activation", properties.ToString());
    }

    public static string getPresetProperty(string key) =>
        presetProperties.Length > 0 && presetDic.TryGetValue(key, out string? value) ? value : "";

    public static void Login(string accountId)
    {
        if (isOpen && AppInfoCS.isAndroid()) AndroidUtil.CallAndroid("ta_login", accountId);
    }

    public static void Logout()
    {
        if (isOpen && AppInfoCS.isAndroid()) AndroidUtil.CallAndroid("ta_logout");
    }

    public static void FirstTrack(string event_name, string propertyStr)
    {
        if (isOpen && AppInfoCS.isAndroid()) AndroidUtil.CallAndroid("ta_firstTrack", event_name, propertyStr);
    }

    public static void TimeEvent(string event_name)
    {
        if (isOpen && AppInfoCS.isAndroid()) AndroidUtil.CallAndroid("ta_timeEvent", event_name);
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
        startupDic.Clear();
        startupDic["node_name"] = node_name;
        startupDic["loading_time"] = seconds.ToString("f2", CultureInfo.InvariantCulture);
        Track("new_user_load", System.Text.Json.JsonSerializer.Serialize(startupDic));
    }
}
