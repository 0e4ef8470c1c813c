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
    public static int buildVersion = 108;
    public static int resVersion = 0;
    public static string filesMD5 = "";
    public static string OAID = "";
    public static string taptap_active_addr = "";
    public static int appType = AppTypeCS.LOCAL_TEST;
    public static bool isCNValue = false;
    public static string sdkName = "";
    public static int plat = 0;
    public static int channel = 0;
    public static string channel_tag = "";
    public static string tapdb_channel = "";
    public static string sdkVela_pid = "";
    public static string sdkVela_gid = "";
    public static string getui_client_id = "";
    public static bool useAndroidSDK = false;
    public static bool hide_logo = false;
    public static string CDNAddress = "";
    public static string CDNDir = "";
    public static List<string> translateAddrList = [];
    public static int translateIndex = 0;
    public static string translateAddr = "";
    public static List<string>? cdnHostList;
    public static int cdnHostIndex = 0;
    public static string cdnHost = "";
    public static string firstHttp = "";
    public static int firstHttpIndex = 0;
    public static string[]? firstHttpAddressList;
    public static string authHttp = "";
    public static int authHttpIndex = 0;
    public static List<string> authHttpList = [];
    public static string noticeHttp = "";
    public static string notice = "";
    public static string promise_txt = "";
    public static bool isBeta = false;
    public static IMetaData? _metaData;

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
            firstHttp = Rotate(list, ref firstHttpIndex);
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
        cdnHost = Rotate(list, ref cdnHostIndex);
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
        authHttp = Rotate(authHttpList, ref authHttpIndex);
        MyLog.ForceLog("设置authHttp:" + authHttp);
    }

    public static bool ChangeTranslateAddr()
    {
        if (translateAddrList is not { Count: > 0 } list)
            return false;
        translateAddr = Rotate(list, ref translateIndex);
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
