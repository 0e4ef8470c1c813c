using System.Collections;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.Boot;
using Nimbus.Framework.Script;

namespace Nimbus.Framework.Platform.Sdk;

/// <summary>
/// The publisher SDK's results as the game takes them: logged, and those the scripts must see sent as
/// compact JSON events to "SharpCall.onAndroidMsg". Initialisation results go to the boot sequence.
/// </summary>
public sealed class GVelaSDKHandler : MoraSDKListener
{
    public const string TAG = "VelaSDK";
    public const string ScriptHandler = "SharpCall.onAndroidMsg";

    private readonly Dictionary<string, string> msgDic = new();

    /// <summary>Registers this handler with the SDK; the editor has no SDK to listen to.</summary>
    public void Setup()
    {
        if (!Application.isEditor) MoraSDK.SetListener(this);
    }

    private static void Error(string situation, MoraFailBean? bean) =>
        MyLog.LogError(TAG + string.Format("{0}: code = {1},msg = {2}", situation, bean?.code, bean?.msg));

    private void Event(string name, params (string key, string? value)[] members)
    {
        msgDic.Clear();
        msgDic["event"] = name;
        foreach (var (key, value) in members) msgDic[key] = value ?? "";
        LuaHelper.CallLuaMethod(ScriptHandler, MoraJson.ToEvent(msgDic));
    }

    protected override void OnInitSuccess()
    {
        MyLog.ForceLog(TAG + "初始化成功.");
        Main.Instance?.OnInitSDK();
    }

    protected override void OnInitFail(MoraFailBean? bean)
    {
        Error("初始化失败", bean);
        StartCoroutine(InitAgainLater());
    }

    private static IEnumerator InitAgainLater()
    {
        yield return new WaitForSeconds(1f);
        Main.Instance?.initSDK(false);
    }

    protected override void OnLoginSuccess(MoraLoginBean? bean)
    {
        MyLog.ForceLog(TAG + "登录成功的回调");
        Event("sdk_login", ("token", bean?.token));
    }

    protected override void OnLoginFail(MoraFailBean? bean)
    {
        Error("登录失败的回调", bean);
        Event("sdk_login", ("err_code", bean?.code), ("err_msg", bean?.msg));
    }

    protected override void OnLoginCancel()
    {
        MyLog.ForceLog("登录取消的回调");
        Event("sdk_login", ("err_code", "0"), ("err_msg", "login cancel"));
    }

    protected override void OnChangeAccountSuccess(MoraLoginBean? bean)
    {
        MyLog.ForceLog("切换账号成功的回调");
        Event("sdk_fuqiu_change_account", ("token", bean?.token));
    }

    protected override void OnChangeAccountFail(MoraFailBean? bean)
    {
        if (bean?.msg == "取消登录") MyLog.ForceLog("用户取消切换账号");
        else Error("切换账号失败的回调", bean);
    }

    protected override void OnShareSuccess()
    {
        MyLog.ForceLog("分享成功的回调");
        Event("sdk_share_suc");
    }

    protected override void OnShareFail(MoraFailBean? bean)
    {
        Error("分享失败", bean);
        Event("sdk_share_fail", ("code", bean?.code), ("msg", bean?.msg));
    }

    protected override void OnShareCancel() => MyLog.ForceLog("分享取消的回调");

    protected override void OnPerformFeatureSuccess(MoraPerformFeatureSuccessBean? bean)
    {
        MyLog.ForceLog("调用扩展方法成功的回调：" + bean?.type);
        Event("performFeature", ("type", bean?.type), ("data", bean?.data));
    }

    protected override void OnPerformFeatureFail(MoraPerformFeatureFailBean? bean)
    {
        MyLog.ForceLog("调用扩展方法失败的回调：" + bean?.type);
        Error("调用扩展方法失败", bean);
        Event("performFeature", ("type", bean?.type), ("error", string.Format("code = {0},msg = {1}", bean?.code, bean?.msg)));
    }

    protected override void OnLogoutSuccess()
    {
        MyLog.ForceLog("OnLogoutSuccess");
        Event("sdk_logout");
    }

    protected override void OnLogoutFail(MoraFailBean? bean) => Error("OnLogoutFail的回调", bean);

    protected override void OnExitConfirm()
    {
        MyLog.ForceLog("确认退出游戏");
        Event("sdk_quit");
    }

    protected override void OnExitCancel() => MyLog.ForceLog("取消退出游戏");

    protected override void OnAuthResultCheckFail(MoraFailBean? bean)
    {
        MyLog.LogWarning(bean == null ? "被SDK踢下线了，bean是空" : "被SDK踢下线了:" + bean.msg + " code = " + bean.code);
        Event("sdk_kick", ("msg", bean?.msg));
    }

    protected override void OnAgeAppropriateIconSuccess(MoraAgeAppropriateIconBean? bean) =>
        Event("sdk_age_icon", ("icon_url", bean?.iconUrl));

    protected override void OnAgeAppropriateIconFail(MoraFailBean? bean) => Error("获取适龄图标失败", bean);

    protected override void OnScreenshot()
    {
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        byte[] png = shot.EncodeToPNG();
        Destroy(shot);
        MoraSDK.ScreenshotNotify(png);
    }
}
