using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Platform.Sdk.SdkScriptClasses))]

namespace Nimbus.Framework.Platform.Sdk;

/// <summary>The publisher SDK bridge, as the scripts see it; its start and the boot's milestones stay the framework's.</summary>
public static class SdkScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(GVelaSDKManager)).Members(
            "getInstance", "login", "manageAccount", "requestAgeIcon", "showAgePanel", "showAgreement", "sdk_getGameInfo",
            "sdk_getUserInfo", "sdk_roleLogout", "sdk_createRole", "sdk_submitRoleInfo", "sdk_updateRoleInfo", "CompleteTutorial",
            "showExitDialog", "changeAccount", "sdk_openURL", "sdk_openURLToolbar", "performFeature", "ShareLink", "ShareImage",
            "isOverSeasSDK", "EventVela_GameServerPageSuccess", "EventVela_GameRolePageSuccess", "StartAppReview");
        r.Class(typeof(MoraSDK), "morasdk.MoraSDK").Members(
            "GetSDKType", "SetListener", "Init", "Login", "ChangeAccount", "Share", "CreateRole", "UpgradeRole", "SelectRole",
            "SubmitRole", "OpenWebUrl", "PerformFeature", "GetAppConfig", "OpenVideoLive", "CloseVideoLive", "OpenRadioLive",
            "CloseRadioLive", "WriteBytesToFile", "ScreenshotNotify", "ShowExitDialog", "ShowUserAgreementDialog",
            "GetAgeAppropriateIcon", "ShowAgeAppropriateDialog", "ShowAuthResultCheckDialog", "PerformFeatureBBS",
            "PerformFeatureVPlayer", "ManageAccount", "OpenCustomerService", "ShowRewardedAd", "ReportCustomEvent",
            "ShowGameHallHome", "ShowGameHallBanner", "ShowGameHallBoard", "SetSDKLanguage", "StartAppReview", "GameInitStart",
            "GameInitSuccess", "GameSplashScreenStart", "GameSplashScreenSuccess", "GameHotfixStart", "GameHotfixSuccess",
            "GameServerPageSuccess", "GameRolePageSuccess", "RoleLogout", "CompleteTutorial", "GetUserInfo");
    }
}
