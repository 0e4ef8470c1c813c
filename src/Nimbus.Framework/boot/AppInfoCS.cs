using Nimbus.Engine;
using Nimbus.Framework.Platform;

namespace Nimbus.Framework;

/// <summary>
/// The identity of this build, read from the build metadata at start, and the rotating address lists
/// (server directory, CDN hosts, authentication and translation servers) filled from the server
/// directory. Each list rotates the same way: the current entry is list[index], then the index moves on
/// and wraps to 0, so the first change after start takes entry 0.
/// </summary>
public static class AppInfoCS
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal int? buildVersion;
        internal int resVersion = 0;
        internal string filesMD5 = "";
        internal string OAID = "";
        internal string taptap_active_addr = "";
        internal int appType = AppTypeCS.LOCAL_TEST;
        internal bool isCNValue = false;
        internal string sdkName = "";
        internal int plat = 0;
        internal int channel = 0;
        internal string channel_tag = "";
        internal string tapdb_channel = "";
        internal string sdkVela_pid = "";
        internal string sdkVela_gid = "";
        internal string getui_client_id = "";
        internal bool useAndroidSDK = false;
        internal bool hide_logo = false;
        internal string CDNAddress = "";
        internal string CDNDir = "";
        internal List<string> translateAddrList = [];
        internal int translateIndex = 0;
        internal string translateAddr = "";
        internal List<string>? cdnHostList;
        internal int cdnHostIndex = 0;
        internal string cdnHost = "";
        internal string firstHttp = "";
        internal int firstHttpIndex = 0;
        internal string[]? firstHttpAddressList;
        internal string authHttp = "";
        internal int authHttpIndex = 0;
        internal List<string> authHttpList = [];
        internal string noticeHttp = "";
        internal string notice = "";
        internal string promise_txt = "";
        internal bool isBeta = false;
        internal IMetaData? _metaData;
    }

    private static State S => Client.Current.appInfo;

    /// <summary>The client's build number; from the build settings.</summary>
    public static int buildVersion { get => S.buildVersion ??= BuildSettings.Current.BuildVersion; set => S.buildVersion = value; }
    public static int resVersion { get => S.resVersion; set => S.resVersion = value; }
    public static string filesMD5 { get => S.filesMD5; set => S.filesMD5 = value; }
    public static string OAID { get => S.OAID; set => S.OAID = value; }
    public static string taptap_active_addr { get => S.taptap_active_addr; set => S.taptap_active_addr = value; }
    public static int appType { get => S.appType; set => S.appType = value; }
    public static bool isCNValue { get => S.isCNValue; set => S.isCNValue = value; }
    public static string sdkName { get => S.sdkName; set => S.sdkName = value; }
    public static int plat { get => S.plat; set => S.plat = value; }
    public static int channel { get => S.channel; set => S.channel = value; }
    public static string channel_tag { get => S.channel_tag; set => S.channel_tag = value; }
    public static string tapdb_channel { get => S.tapdb_channel; set => S.tapdb_channel = value; }
    public static string sdkVela_pid { get => S.sdkVela_pid; set => S.sdkVela_pid = value; }
    public static string sdkVela_gid { get => S.sdkVela_gid; set => S.sdkVela_gid = value; }
    public static string getui_client_id { get => S.getui_client_id; set => S.getui_client_id = value; }
    public static bool useAndroidSDK { get => S.useAndroidSDK; set => S.useAndroidSDK = value; }
    public static bool hide_logo { get => S.hide_logo; set => S.hide_logo = value; }
    public static string CDNAddress { get => S.CDNAddress; set => S.CDNAddress = value; }
    public static string CDNDir { get => S.CDNDir; set => S.CDNDir = value; }
    public static List<string> translateAddrList { get => S.translateAddrList; set => S.translateAddrList = value; }
    public static int translateIndex { get => S.translateIndex; set => S.translateIndex = value; }
    public static string translateAddr { get => S.translateAddr; set => S.translateAddr = value; }
    public static List<string>? cdnHostList { get => S.cdnHostList; set => S.cdnHostList = value; }
    public static int cdnHostIndex { get => S.cdnHostIndex; set => S.cdnHostIndex = value; }
    public static string cdnHost { get => S.cdnHost; set => S.cdnHost = value; }
    public static string firstHttp { get => S.firstHttp; set => S.firstHttp = value; }
    public static int firstHttpIndex { get => S.firstHttpIndex; set => S.firstHttpIndex = value; }
    public static string[]? firstHttpAddressList { get => S.firstHttpAddressList; set => S.firstHttpAddressList = value; }
    public static string authHttp { get => S.authHttp; set => S.authHttp = value; }
    public static int authHttpIndex { get => S.authHttpIndex; set => S.authHttpIndex = value; }
    public static List<string> authHttpList { get => S.authHttpList; set => S.authHttpList = value; }
    public static string noticeHttp { get => S.noticeHttp; set => S.noticeHttp = value; }
    public static string notice { get => S.notice; set => S.notice = value; }
    public static string promise_txt { get => S.promise_txt; set => S.promise_txt = value; }
    public static bool isBeta { get => S.isBeta; set => S.isBeta = value; }
    public static IMetaData? _metaData { get => S._metaData; set => S._metaData = value; }

    // ---- build kinds -------------------------------------------------------------------------------

    public static bool isLocal() => appType < AppTypeCS.LOCAL_MAX;
    public static bool isCNTest() => appType is AppTypeCS.CNTEST_NO_SDK or AppTypeCS.CNTEST or AppTypeCS.CNPVT_TEST or AppTypeCS.CN_APPLE_TEST;
    public static bool isRemoteWork() => appType == AppTypeCS.REMOTE;
    public static bool isBanshu() => appType is AppTypeCS.LOCAL_BANSHU or AppTypeCS.BANSHU;
    public static bool isGTest() => appType == AppTypeCS.GTEST;
    public static bool isGoogle() => appType == AppTypeCS.GOOGLE;
    public static bool isCNPvtRelease() => appType == AppTypeCS.CN_PVT_RELEASE;
    public static bool isCNAppleTest() => appType == AppTypeCS.CN_APPLE_TEST;
    public static bool isiOSBeta() => isiOS() && isBeta;
    public static bool isCN() => isCNValue;
    public static bool isOverseas() => !isCNValue;
    public static bool isSDKVela() => !string.IsNullOrEmpty(sdkName) && sdkName == "sdkVela";
    public static bool IsSDKGoogle() => sdkName == "sdk_google";
    public static bool isAndroid() => Application.platform == RuntimePlatform.Android && !Application.isEditor;
    public static bool isiOS() => Application.platform == RuntimePlatform.IPhonePlayer;
    public static bool isEditor() => Application.isEditor;
    public static bool hasHttpView => GetMetaInt("http_view") == 1;

    // ---- build metadata ----------------------------------------------------------------------------

    /// <summary>Reads the build metadata into the record; called once at boot before anything reads it.</summary>
    public static void initConfig()
    {
        loadMetaData();
        int metaAppType = GetMetaInt("appType");
        if (metaAppType != 0)
            appType = metaAppType;
        Util.CheckShowReport();
        MyLog.EnableLog = isEditor() || GetMetaInt("enable_log") == 1 || isLocal() || isCNTest();
        isCNValue = GetMetaInt("isCN") == 1;
        sdkName = GetMetaString("sdkName");
        hide_logo = GetMetaInt("hide_logo") == 1;
        string cdnAddress = GetMetaString("cdn_address");
        if (!string.IsNullOrEmpty(cdnAddress))
            CDNAddress = cdnAddress;
        string firstHttpMeta = GetMetaString("first_http");
        if (string.IsNullOrEmpty(firstHttpMeta))
            AutoSetFirstHttp();
        else
            firstHttpAddressList = firstHttpMeta.Split(',');
        ChangeFirstHttp();
        MyLog.ForceLog(string.Format("meta enable_log={0},appType={1},cdn={2},first_http={3}",
            MyLog.EnableLog ? "True" : "False", appType, CDNAddress, firstHttpMeta));
    }

    /// <summary>The host application's metadata on Android, "game/config.txt" on iOS, nothing elsewhere.</summary>
    public static void loadMetaData()
    {
        if (isAndroid())
        {
            _metaData = new AndroidMetaData();
            AndroidUtil.Init();
        }
        else if (isiOS())
        {
            _metaData = new JsonMetaData();
            iOSUtil.Init();
        }
        else
        {
            _metaData = null;
        }
        _metaData?.loadMetaData();
    }

    public static int GetMetaInt(string metaName) => _metaData?.GetMetaInt(metaName) ?? 0;

    public static string GetMetaString(string metaName) => _metaData?.GetMetaString(metaName) ?? "";

    // ---- server directory addresses ----------------------------------------------------------------

    /// <summary>The default server directory URLs of the build kind, from the build settings.</summary>
    public static void AutoSetFirstHttp()
    {
        string? kind = isLocal() ? "local"
            : isBanshu() ? "banshu"
            : isRemoteWork() ? "remote"
            : isGTest() || isCNTest() ? "test"
            : isGoogle() ? "google"
            : appType is AppTypeCS.CN_ANDROID_RELEASE or AppTypeCS.CN_PVT_RELEASE ? "cn_release"
            : null;
        string[] addresses = kind == null ? [] : BuildSettings.Current.DefaultFirstHttp(kind);
        if (addresses.Length == 0)
        {
            MyLog.LogError("没有配置firsthttp?" + appType);
            return;
        }
        firstHttpAddressList = addresses;
    }

    /// <summary>Next server directory URL. Without any configured address it stays empty, so the request fails and offers a retry.</summary>
    public static void ChangeFirstHttp()
    {
        if (firstHttpAddressList is { Length: > 0 } list)
            firstHttp = Rotate(list, ref S.firstHttpIndex);
        MyLog.ForceLog("设置firsthttp:" + firstHttp);
    }

    // ---- CDN ----------------------------------------------------------------------------------------

    public static void addCdnHost(string cdnHost)
    {
        if (string.IsNullOrEmpty(cdnHost))
            return;
        cdnHostList ??= [];
        cdnHostList.Add(cdnHost);
    }

    public static void SetCdnDir(string dir)
    {
        if (string.IsNullOrEmpty(dir))
            MyLog.LogError("cdn dir is null!");
        CDNDir = dir;
        MyLog.ForceLog("SetCdnDir:" + dir);
    }

    /// <summary>"host/assets/platform/dir/StreamingAssets/", the platform folder being Android (also in the editor), iOS or Windows.</summary>
    internal static string CreateCDNAddress(string cdnHost_param)
    {
        string platform = isAndroid() || isEditor() ? "Android" : isiOS() ? "iOS" : "Windows";
        return string.Format("{0}/assets/{1}/{2}/StreamingAssets/", cdnHost_param, platform, CDNDir);
    }

    /// <summary>Moves to the next CDN host and rebuilds the address; false when there is no host.</summary>
    public static bool ChangeCDNHost()
    {
        if (cdnHostList is not { Count: > 0 } list)
        {
            if (Application.internetReachability == NetworkReachability.NotReachable)
                MyLog.LogWarning("change cdnhost,no network!");
            return false;
        }
        cdnHost = Rotate(list, ref S.cdnHostIndex);
        ResetCDNAddres();
        return true;
    }

    /// <summary>Rebuilds <see cref="CDNAddress"/> from the current host unless the metadata fixes it.</summary>
    public static void ResetCDNAddres()
    {
        if (!string.IsNullOrEmpty(GetMetaString("cdn_address")))
            return;
        CDNAddress = CreateCDNAddress(cdnHost);
        MyLog.ForceLog("ResetCDNAddres:" + CDNAddress);
    }

    /// <summary>A CDN address on the last listed host that <paramref name="oldCDNAddress"/> is not on; "" when none.</summary>
    public static string GetDiffCDN(string oldCDNAddress)
    {
        if (string.IsNullOrEmpty(oldCDNAddress) || cdnHostList == null)
            return "";
        string? other = null;
        foreach (string host in cdnHostList)
        {
            if (!oldCDNAddress.Contains(host, StringComparison.Ordinal))
                other = host;
        }
        return other == null ? "" : CreateCDNAddress(other);
    }

    // ---- authentication, translation, notice --------------------------------------------------------

    public static void AddAuthHttpAddress(string address) => authHttpList.Add(address);

    public static void ChangeAuthHttp()
    {
        authHttp = Rotate(authHttpList, ref S.authHttpIndex);
        MyLog.ForceLog("设置authHttp:" + authHttp);
    }

    public static bool ChangeTranslateAddr()
    {
        if (translateAddrList is not { Count: > 0 } list)
            return false;
        translateAddr = Rotate(list, ref S.translateIndex);
        return true;
    }

    public static void SetNoticeAddress(string address) => noticeHttp = address;

    private static string Rotate(IReadOnlyList<string> list, ref int index)
    {
        // The index may have been left past the end by a list that shrank since.
        if (index >= list.Count)
            index = 0;
        string current = list[index];
        index++;
        if (index == list.Count)
            index = 0;
        return current;
    }
}
