namespace Nimbus.Framework.Platform.Sdk;

/// <summary>The operations of the publisher SDK.</summary>
#pragma warning disable IDE1006 // the name scripts and the SDK bridge know it by
public interface MoraSDKInterface
#pragma warning restore IDE1006
{
    MoraSDKType GetSDKType();
    void SetListener(MoraSDKListener? listener);
    void Init(MoraInitInfo info);
    void Login();
    void ChangeAccount();
    void Logout();
    void Share(MoraShareInfo? info);
    void CreateRole(MoraRoleInfo? info);
    void UpgradeRole(MoraRoleInfo? info);
    void SelectRole(MoraRoleInfo? info);
    void SubmitRole(MoraRoleInfo? info);
    void OpenWebUrl(MoraWebUrlInfo? info);
    void PerformFeature(MoraPerformFeatureInfo info);
    MoraAppConfigBean? GetAppConfig();
    void OpenVideoLive();
    void CloseVideoLive();
    void OpenRadioLive();
    void CloseRadioLive();
    string WriteBytesToFile(string fileName, byte[] data);
    void ScreenshotNotify(byte[] data);
    void ShowExitDialog();
    void ShowUserAgreementDialog();
    void GetAgeAppropriateIcon();
    void ShowAgeAppropriateDialog();
    void ShowAuthResultCheckDialog();
    void PerformFeatureBBS();
    void PerformFeatureVPlayer();
    void ManageAccount();
    void OpenCustomerService();
    void ShowRewardedAd(Dictionary<string, string> keyValuePairs);
    void ReportCustomEvent(MoraCustomEventInfo info);
    void ShowGameHallHome();
    void ShowGameHallBanner();
    void ShowGameHallBoard(MoraGameHallBoardInfo info);
    bool SetSDKLanguage(MoraLocaleInfo info);
    void StartAppReview(MoraAppReviewInfo info);
    void GameInitStart();
    void GameInitSuccess();
    void GameSplashScreenStart();
    void GameSplashScreenSuccess();
    void GameHotfixStart();
    void GameHotfixSuccess();
    void GameServerPageSuccess();
    void GameRolePageSuccess();
    void RoleLogout(MoraRoleInfo info);
    void CompleteTutorial(MoraRoleInfo info);
    MoraUserInfo? GetUserInfo();
}
