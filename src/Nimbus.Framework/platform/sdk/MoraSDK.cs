namespace Nimbus.Framework.Platform.Sdk;

/// <summary>The publisher SDK as the framework and the scripts call it ("morasdk.MoraSDK").</summary>
public static class MoraSDK
{
    public static MoraSDKInterface GetInstance() => MoraAndroidImpl.INSTANCE;

    private static MoraSDKInterface I => GetInstance();

    public static MoraSDKType GetSDKType() => I.GetSDKType();
    public static void SetListener(MoraSDKListener? listener) => I.SetListener(listener);
    public static void Init(MoraInitInfo info) => I.Init(info);
    public static void Login() => I.Login();
    public static void ChangeAccount() => I.ChangeAccount();
    public static void Logout() => I.Logout();
    public static void Share(MoraShareInfo? info) => I.Share(info);
    public static void CreateRole(MoraRoleInfo? info) => I.CreateRole(info);
    public static void UpgradeRole(MoraRoleInfo? info) => I.UpgradeRole(info);
    public static void SelectRole(MoraRoleInfo? info) => I.SelectRole(info);
    public static void SubmitRole(MoraRoleInfo? info) => I.SubmitRole(info);
    public static void OpenWebUrl(MoraWebUrlInfo? info) => I.OpenWebUrl(info);
    public static void PerformFeature(MoraPerformFeatureInfo info) => I.PerformFeature(info);
    public static MoraAppConfigBean? GetAppConfig() => I.GetAppConfig();
    public static void OpenVideoLive() => I.OpenVideoLive();
    public static void CloseVideoLive() => I.CloseVideoLive();
    public static void OpenRadioLive() => I.OpenRadioLive();
    public static void CloseRadioLive() => I.CloseRadioLive();
    public static string WriteBytesToFile(string fileName, byte[] data) => I.WriteBytesToFile(fileName, data);
    public static void ScreenshotNotify(byte[] data) => I.ScreenshotNotify(data);
    public static void ShowExitDialog() => I.ShowExitDialog();
    public static void ShowUserAgreementDialog() => I.ShowUserAgreementDialog();
    public static void GetAgeAppropriateIcon() => I.GetAgeAppropriateIcon();
    public static void ShowAgeAppropriateDialog() => I.ShowAgeAppropriateDialog();
    public static void ShowAuthResultCheckDialog() => I.ShowAuthResultCheckDialog();
    public static void PerformFeatureBBS() => I.PerformFeatureBBS();
    public static void PerformFeatureVPlayer() => I.PerformFeatureVPlayer();
    public static void ManageAccount() => I.ManageAccount();
    public static void OpenCustomerService() => I.OpenCustomerService();
    public static void ShowRewardedAd(Dictionary<string, string> keyValuePairs) => I.ShowRewardedAd(keyValuePairs);
    public static void ReportCustomEvent(MoraCustomEventInfo info) => I.ReportCustomEvent(info);
    public static void ShowGameHallHome() => I.ShowGameHallHome();
    public static void ShowGameHallBanner() => I.ShowGameHallBanner();
    public static void ShowGameHallBoard(MoraGameHallBoardInfo info) => I.ShowGameHallBoard(info);
    public static bool SetSDKLanguage(MoraLocaleInfo info) => I.SetSDKLanguage(info);
    public static void StartAppReview(MoraAppReviewInfo info) => I.StartAppReview(info);
    public static void GameInitStart() => I.GameInitStart();
    public static void GameInitSuccess() => I.GameInitSuccess();
    public static void GameSplashScreenStart() => I.GameSplashScreenStart();
    public static void GameSplashScreenSuccess() => I.GameSplashScreenSuccess();
    public static void GameHotfixStart() => I.GameHotfixStart();
    public static void GameHotfixSuccess() => I.GameHotfixSuccess();
    public static void GameServerPageSuccess() => I.GameServerPageSuccess();
    public static void GameRolePageSuccess() => I.GameRolePageSuccess();
    public static void RoleLogout(MoraRoleInfo info) => I.RoleLogout(info);
    public static void CompleteTutorial(MoraRoleInfo info) => I.CompleteTutorial(info);
    public static MoraUserInfo? GetUserInfo() => I.GetUserInfo();
}
