using Nimbus.Engine;

namespace Nimbus.Framework.Platform.Sdk;

/// <summary>
/// The publisher SDK on Android: methods of the host activity called by name with one JSON text (or an
/// empty text), and JSON texts read back. A failed host call is written to standard output and gives the
/// operation's empty result.
/// </summary>
public sealed class MoraAndroidImpl : MoraSDKInterface
{
    private readonly IHostObject? activity;

    private MoraAndroidImpl()
    {
        try
        {
            activity = AndroidUtil.Init().GetCurrentActivity();
        }
        catch (Exception e)
        {
            Console.WriteLine(e.Message);
        }
    }

    /// <summary>The one instance of the client, made on first use.</summary>
    public static MoraAndroidImpl INSTANCE => GVelaSDKManager.S.mora ??= new MoraAndroidImpl();

    private void Send(string method, string text = "") => Guard(() => Activity.Call(method, text));

    private void Send<T>(string method, T? record, string refusal) where T : class
    {
        if (record == null)
        {
            Debug.LogError(refusal);
            return;
        }
        Send(method, MoraJson.ToRequest(record));
    }

    private T? Ask<T>(string method, T? empty, params object?[] args)
    {
        try
        {
            return Activity.Call<T>(method, args);
        }
        catch (Exception e)
        {
            Console.WriteLine(e.Message);
            return empty;
        }
    }

    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Console.WriteLine(e.Message);
        }
    }

    private IHostObject Activity => activity ?? throw new InvalidOperationException("no current activity");

    public MoraSDKType GetSDKType() => Ask("getSDKType", 0) switch
    {
        1 => MoraSDKType.SDK_TYPE_CHINA,
        2 => MoraSDKType.SDK_TYPE_OVERSEAS,
        _ => MoraSDKType.SDK_TYPE_UNKNOWN,
    };

    public void SetListener(MoraSDKListener? listener)
    {
        if (listener == null)
        {
            Debug.LogError("set MoraSDKListener error, listener is null");
            return;
        }
        Debug.Log("gameObject is " + listener.gameObject.name);
        if (activity == null)
        {
            Debug.LogError("setListener error, current activity is null");
            return;
        }
        Send("setGameObjectName", listener.gameObject.name);
    }

    public void Init(MoraInitInfo info) => Send("init", MoraJson.ToRequest(info));
    public void Login() => Send("login");
    public void ChangeAccount() => Send("changeAccount");
    public void Logout() => Send("logout");
    public void Share(MoraShareInfo? info) => Send("share", info, "调用分享失败，分享信息为空");
    public void CreateRole(MoraRoleInfo? info) => Send("createRole", info, "调用创建角色失败，角色信息为空");
    public void UpgradeRole(MoraRoleInfo? info) => Send("upgradeRole", info, "调用升级角色失败，角色信息为空");

    public void SelectRole(MoraRoleInfo? info)
    {
        // The SDK has no separate role selection: the role is reported when it enters a server.
    }

    public void SubmitRole(MoraRoleInfo? info) => Send("submitRole", info, "调用角色进服失败，角色信息为空");
    public void OpenWebUrl(MoraWebUrlInfo? info) => Send("openWebUrl", info, "调用打开链接失败，链接为空");
    public void PerformFeature(MoraPerformFeatureInfo info) => Send("performFeature", MoraJson.ToRequest(info));

    public MoraAppConfigBean? GetAppConfig() => ReadAnswer<MoraAppConfigBean>("getAppConfig");

    public void OpenVideoLive() => Send("openVideoLive");
    public void CloseVideoLive() => Send("closeVideoLive");
    public void OpenRadioLive() => Send("openRadioLive");
    public void CloseRadioLive() => Send("closeRadioLive");
    public string WriteBytesToFile(string fileName, byte[] data) => Ask("writeBytesToFile", "", fileName, data) ?? "";
    public void ScreenshotNotify(byte[] data) => Guard(() => Activity.Call("screenshotNotify", data));
    public void ShowExitDialog() => Send("showExitDialog");
    public void ShowUserAgreementDialog() => Send("showUserAgreementDialog");
    public void GetAgeAppropriateIcon() => Guard(() => Activity.Call("getAgeAppropriateIcon"));
    public void ShowAgeAppropriateDialog() => Send("showAgeAppropriateDialog");
    public void ShowAuthResultCheckDialog() => Send("showAuthResultCheckDialog");
    public void PerformFeatureBBS() => Send("performFeatureBBS");
    public void PerformFeatureVPlayer() => Send("performFeatureVPlayer");
    public void ManageAccount() => Send("manageAccount");
    public void OpenCustomerService() => Send("openCustomerService");
    public void ShowRewardedAd(Dictionary<string, string> keyValuePairs) => Send("showRewardedAd", MoraJson.ToRequest(keyValuePairs));
    public void ReportCustomEvent(MoraCustomEventInfo info) => Send("reportCustomEvent", MoraJson.ToRequest(info));
    public void ShowGameHallHome() => Send("showGameHallHome");
    public void ShowGameHallBanner() => Send("showGameHallBanner");
    public void ShowGameHallBoard(MoraGameHallBoardInfo info) => Send("showGameHallBoard", MoraJson.ToRequest(info));
    public bool SetSDKLanguage(MoraLocaleInfo info) => Ask("setSDKLanguage", false, MoraJson.ToRequest(info));
    public void StartAppReview(MoraAppReviewInfo info) => Send("startAppReview", MoraJson.ToRequest(info));
    public void GameInitStart() => Send("gameInitStart");
    public void GameInitSuccess() => Send("gameInitSuccess");
    public void GameSplashScreenStart() => Send("gameSplashScreenStart");
    public void GameSplashScreenSuccess() => Send("gameSplashScreenSuccess");
    public void GameHotfixStart() => Send("gameHotfixStart");
    public void GameHotfixSuccess() => Send("gameHotfixSuccess");
    public void GameServerPageSuccess() => Send("gameServerPageSuccess");
    public void GameRolePageSuccess() => Send("gameRolePageSuccess");
    public void RoleLogout(MoraRoleInfo info) => Send("roleLogout", MoraJson.ToRequest(info));
    public void CompleteTutorial(MoraRoleInfo info) => Send("completeTutorial", MoraJson.ToRequest(info));
    public MoraUserInfo? GetUserInfo() => ReadAnswer<MoraUserInfo>("getUserInfo");

    private T? ReadAnswer<T>(string method) where T : class
    {
        try
        {
            return MoraJson.Read<T>(Activity.Call<string>(method));
        }
        catch (Exception e)
        {
            Console.WriteLine(e.Message);
            return null;
        }
    }
}
