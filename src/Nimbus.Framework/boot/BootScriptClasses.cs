using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.BootScriptClasses))]

namespace Nimbus.Framework;

/// <summary>The configuration record, logging, storage paths and the storage helpers of Util, as the scripts see them.</summary>
public static class BootScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(AppConst)).Members(
            "IsInAlwaysExtractList", "GetServerTime",
            "AB_KEY", "AUTH_KEY", "appName", "extendName", "IsEncryptAb", "DebugMode", "isDirect", "isShowFps",
            "enableReporter", "enableGameLoad", "closeSecond", "disablePing", "firstHttpData", "screenWidth",
            "screenHeight", "CanvasWidth", "CanvasHeight", "designWidth", "designHeight", "language",
            "clickInterval", "StreamingAssets", "isNewUser", "newUserStep", "startup_init_time", "lantency",
            "netLine", "isLuaOK", "isDiskFull", "serverTime", "realtimeSinceSetServerTime", "isServerClosed",
            "enablePackageLoad", "alwaysExtractList", "alwaysUpdateList", "firstUpdateList");

        r.Class(typeof(AppInfoCS)).Members(
            "initConfig", "isSDKVela", "IsSDKGoogle", "GetMetaInt", "GetMetaString", "isEditor", "isLocal",
            "isCNTest", "isRemoteWork", "isBanshu", "isGTest", "isGoogle", "isCNPvtRelease", "isCNAppleTest",
            "isiOSBeta", "isAndroid", "isiOS", "isCN", "isOverseas", "AutoSetFirstHttp", "ChangeFirstHttp",
            "addCdnHost", "SetCdnDir", "GetDiffCDN", "ChangeCDNHost", "ResetCDNAddres", "AddAuthHttpAddress",
            "ChangeAuthHttp", "ChangeTranslateAddr", "SetNoticeAddress",
            "buildVersion", "resVersion", "filesMD5", "appType", "isCNValue", "sdkName", "plat", "channel",
            "channel_tag", "tapdb_channel", "sdkVela_pid", "sdkVela_gid", "getui_client_id", "useAndroidSDK",
            "hide_logo", "CDNAddress", "CDNDir", "translateAddrList", "translateIndex", "translateAddr",
            "cdnHostList", "cdnHostIndex", "cdnHost", "firstHttp", "firstHttpIndex", "firstHttpAddressList",
            "authHttp", "authHttpIndex", "authHttpList", "noticeHttp", "notice", "promise_txt", "isBeta");

        r.Class(typeof(AppTypeCS)).Members(
            "LOCAL_TEST", "LOCAL_STABLE", "LOCAL_BANSHU", "LOCAL_CNTEST", "LOCAL_GTEST", "LOCAL_WHITE",
            "LOCAL_PVT_TEST", "LOCAL_TEST_iOS", "LOCAL_MAX", "CNTEST_NO_SDK", "REMOTE", "CNTEST", "BANSHU",
            "GTEST", "CNPVT_TEST", "CN_APPLE_TEST", "CN_APPLE_BETA", "CN_ANDROID_RELEASE", "CN_PVT_RELEASE",
            "CN_INNER_BETA", "CN_APPLE_RELEASE", "GOOGLE");

        r.Class(typeof(MyLog)).Members(
            "SetLogColor", "ForceLog", "Log", "LogWarning", "LogWarningFormat", "LogError", "LogErrorFormat",
            "EnableLog", "EnableLogWarning", "EnableLogError", "TagDefault", "TagLoad", "ColorDefault");

        r.Class(typeof(GamePath)).ReadOnly("StreamingAssets", "DataPath", "WebDataPath", "AppContentPath");

        r.Class(typeof(Util)).Members("CheckShowReport", "SaveFile", "OnDiskFull", "stringTomd5");
    }
}
