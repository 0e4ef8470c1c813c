using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Platform.DeviceScriptClasses))]

namespace Nimbus.Framework.Platform;

/// <summary>The device gateways and the analytics and push gates, as the scripts see them.</summary>
public static class DeviceScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(AndroidUtil)).Members("Init", "CallAndroid", "CallAndroidBack", "CallAndroidStatic", "CallAndroidStaticBack");
        r.Class(typeof(iOSUtil)).Members("Init", "CalliOS", "CalliOSBack");
        r.Class(typeof(ClipBoard)).Members("GetText", "SetText");
        r.Class(typeof(Util)).Members("DeviceVibrate");
        r.Class(typeof(TapDBManager)).Members(
            "onStart", "setUser", "clearUser", "setName", "setLevel", "setServer", "trackEvent", "registerStaticProperties",
            "clearStaticProperties", "isOpen").ReadOnly("appId_google", "appId_cn_release", "appId_cnpvt_release", "appId_cntest");
        r.Class(typeof(ThinkingDataManager)).Members(
            "getPresetProperty", "Login", "Logout", "Track", "FirstTrack", "TimeEvent", "StartupEvent",
            "isOpen", "presetProperties", "distinct_id").ReadOnly("startupDic");
        r.Class(typeof(GetuiManager)).Members("getInstance", "SetTags", "getuiPushDemo");
    }
}
