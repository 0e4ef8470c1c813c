using Nimbus.Engine;

namespace Nimbus.Framework.Platform.Sdk;

/// <summary>
/// The publisher SDK's operations for the scripts and the boot sequence. No failure reaches the caller:
/// each operation logs it and gives its empty result.
/// </summary>
public sealed class GVelaSDKManager
{
    /// <summary>What one client holds for the SDK bridge.</summary>
    internal sealed class State
    {
        internal GVelaSDKManager? _instance;
        internal MoraAndroidImpl? mora;
    }

    internal static State S => Client.Current.velaSdk;

    public const string TAG = "VelaSDK";
    private const string FrameworkMarker = "C#";

    /// <summary>Initialisation attempts in the current series, counted and reset by the boot sequence.</summary>
    public int initCount;
    /// <summary>Initialisation has been requested; never cleared.</summary>
    public bool isOpen;
    private readonly Dictionary<string, string> msgDic = new();

    public static GVelaSDKManager getInstance() => S._instance ??= new GVelaSDKManager();

    private static void Try(string operation, Action call, string? alsoLog = null) => Try(operation, false, () =>
    {
        call();
        return true;
    }, alsoLog);

    private static T Try<T>(string operation, T empty, Func<T> call, string? alsoLog = null)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            MyLog.LogError("SDK调用java异常(方法名)" + operation + ": " + e.Message);
            if (alsoLog != null) MyLog.LogError(alsoLog + e.Message);
            return empty;
        }
    }

    /// <summary>Starts the SDK with the build's application key (never logged).</summary>
    public void Start(string appKey)
    {
        if (string.IsNullOrEmpty(appKey) || !AppInfoCS.isSDKVela()) return;
        Try(nameof(Start), () =>
        {
            MyLog.ForceLog(TAG + " init");
            isOpen = true;
            MoraSDK.Init(new MoraInitInfo { appKey = appKey });
        });
    }

    public void login() => Try(nameof(login), MoraSDK.Login);
    public void changeAccount() => Try(nameof(changeAccount), MoraSDK.ChangeAccount);
    public void manageAccount() => Try(nameof(manageAccount), MoraSDK.ManageAccount);
    public void showExitDialog() => Try(nameof(showExitDialog), MoraSDK.ShowExitDialog);
    public void requestAgeIcon() => Try(nameof(requestAgeIcon), MoraSDK.GetAgeAppropriateIcon);
    public void showAgePanel() => Try(nameof(showAgePanel), MoraSDK.ShowAgeAppropriateDialog);
    public void showAgreement() => Try(nameof(showAgreement), MoraSDK.ShowUserAgreementDialog);

    /// <summary>The SDK's game ids as a compact JSON text; "{}" off the phones, the empty text on failure.</summary>
    public string sdk_getGameInfo() => Try(nameof(sdk_getGameInfo), "", () =>
    {
        msgDic.Clear();
        if (AppInfoCS.isAndroid())
        {
            var config = MoraSDK.GetAppConfig() ?? throw new InvalidOperationException("no app config");
            msgDic["key"] = AppInfoCS.GetMetaString("appKey");
            msgDic["gid"] = config.gameId;
            msgDic["pid"] = config.partnerId;
            msgDic["refer"] = config.refer;
        }
        else if (AppInfoCS.isiOS())
        {
            msgDic["key"] = AppInfoCS.GetMetaString("appKey");
            msgDic["gid"] = AppInfoCS.GetMetaString("gid");
            msgDic["pid"] = AppInfoCS.GetMetaString("pid");
        }
        return MoraJson.ToEvent(msgDic);
    });

    /// <summary>{"userId", "loginType"} of the signed-in user; the empty text when there is none.</summary>
    public string sdk_getUserInfo() => Try(nameof(sdk_getUserInfo), "", () =>
    {
        var user = MoraSDK.GetUserInfo();
        if (user == null) return "";
        msgDic.Clear();
        msgDic["userId"] = user.userId ?? "";
        msgDic["loginType"] = user.loginType ?? "";
        return MoraJson.ToEvent(msgDic);
    });

    private static void Role(string operation, string jsonStr, Action<MoraRoleInfo> call) =>
        Try(operation, () => call(MyRoleInfo.Parse(jsonStr).ToSQRoleInfo()));

    public void sdk_createRole(string jsonStr) => Role(nameof(sdk_createRole), jsonStr, MoraSDK.CreateRole);
    public void sdk_submitRoleInfo(string jsonStr) => Role(nameof(sdk_submitRoleInfo), jsonStr, MoraSDK.SubmitRole);
    public void sdk_updateRoleInfo(string jsonStr) => Role(nameof(sdk_updateRoleInfo), jsonStr, MoraSDK.UpgradeRole);
    public void sdk_roleLogout(string jsonStr) => Role(nameof(sdk_roleLogout), jsonStr, MoraSDK.RoleLogout);
    public void CompleteTutorial(string jsonStr) => Role(nameof(CompleteTutorial), jsonStr, MoraSDK.CompleteTutorial);

    public void sdk_openURL() => MyLog.Log(TAG + " sdk_openURL");

    public void sdk_openURLToolbar(string url, bool toolBar) =>
        Try(nameof(sdk_openURLToolbar), () => MoraSDK.OpenWebUrl(new MoraWebUrlInfo { url = url, toolBar = toolBar }), "sdk_openURLToolbar failed.");

    public void performFeature(string type, string data) =>
        Try(nameof(performFeature), () => MoraSDK.PerformFeature(new MoraPerformFeatureInfo { type = type, data = data }));

    public void ShareLink(int pt, string title, string describe, string url, string filePath, string wxAppId, string wxUniversalLink) =>
        ShareCommonScript(pt, MoraShareType.SHARE_TYPE_LINK, title, describe, url, filePath, wxAppId);

    public void ShareImage(int pt, string title, string describe, string url, string filePath, string wxAppId, string wxUniversalLink) =>
        ShareCommonScript(pt, MoraShareType.SHARE_TYPE_IMAGE, title, describe, url, filePath, wxAppId);

    public void ShareCommonScript(int platform, int shareType, string title, string describe, string url, string filePath, string wxAppId) =>
        Try(nameof(ShareCommonScript), () => MoraSDK.Share(new MoraShareInfo
        {
            title = title,
            describe = describe,
            url = url,
            thumbLocalPath = filePath,
            imageLocalPath = filePath,
            shareType = shareType,
            sharePlatform = platform,
        }));

    public bool isOverSeasSDK() => Try(nameof(isOverSeasSDK), false, () => MoraSDK.GetSDKType() == MoraSDKType.SDK_TYPE_OVERSEAS);

    private void Milestone(string operation, Action call)
    {
        if (isOpen) Try(operation, call);
    }

    public void EventVela_GameInitStart() => Milestone(nameof(EventVela_GameInitStart), MoraSDK.GameInitStart);
    public void EventVela_GameInitSuccess() => Milestone(nameof(EventVela_GameInitSuccess), MoraSDK.GameInitSuccess);
    public void EventVela_GameHotfixStart() => Milestone(nameof(EventVela_GameHotfixStart), MoraSDK.GameHotfixStart);
    public void EventVela_GameHotfixSuccess() => Milestone(nameof(EventVela_GameHotfixSuccess), MoraSDK.GameHotfixSuccess);
    public void EventVela_GameSplashScreenStart() => Milestone(nameof(EventVela_GameSplashScreenStart), MoraSDK.GameSplashScreenStart);
    public void EventVela_GameSplashScreenSuccess() => Milestone(nameof(EventVela_GameSplashScreenSuccess), MoraSDK.GameSplashScreenSuccess);
    public void EventVela_GameServerPageSuccess() => Milestone(nameof(EventVela_GameServerPageSuccess), MoraSDK.GameServerPageSuccess);
    public void EventVela_GameRolePageSuccess() => Milestone(nameof(EventVela_GameRolePageSuccess), MoraSDK.GameRolePageSuccess);

    /// <summary>A milestone of the update driver, by its operation name; other names are ignored.</summary>
    internal void EventVela(string name)
    {
        switch (name)
        {
            case nameof(EventVela_GameHotfixStart): EventVela_GameHotfixStart(); break;
            case nameof(EventVela_GameHotfixSuccess): EventVela_GameHotfixSuccess(); break;
        }
    }

    public void StartAppReview(string appleId, bool inApp) =>
        MoraSDK.StartAppReview(new MoraAppReviewInfo { appleId = appleId, inApp = inApp });

    public void TagPrint(string msg) => MyLog.ForceLog(TAG + " " + FrameworkMarker + " " + msg);
}
