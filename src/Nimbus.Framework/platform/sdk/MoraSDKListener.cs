using System.Text.Json;
using Nimbus.Engine;

namespace Nimbus.Framework.Platform.Sdk;

/// <summary>
/// Receives the publisher SDK's results: the host invokes these methods by name on the listener's scene
/// object with one JSON text, each read into its record and handed to the handler of the same name.
/// A text that is not the record's JSON is logged and handed on as an absent record.
/// </summary>
public abstract class MoraSDKListener : MonoBehaviour
{
    private T? Read<T>(string? text, string method) where T : class
    {
        try
        {
            return MoraJson.Read<T>(text);
        }
        catch (JsonException e)
        {
            MyLog.LogError("MoraSDKListener " + method + " result is not JSON: " + e.Message);
            return null;
        }
    }

    public void CallInitSuccess(string text) => OnInitSuccess();
    public void CallInitFail(string text) => OnInitFail(Read<MoraFailBean>(text, nameof(CallInitFail)));
    public void CallLoginSuccess(string text) => OnLoginSuccess(Read<MoraLoginBean>(text, nameof(CallLoginSuccess)));
    public void CallLoginFail(string text) => OnLoginFail(Read<MoraFailBean>(text, nameof(CallLoginFail)));
    public void CallLoginCancel(string text) => OnLoginCancel();
    public void CallChangeAccountSuccess(string text) => OnChangeAccountSuccess(Read<MoraLoginBean>(text, nameof(CallChangeAccountSuccess)));
    public void CallChangeAccountFail(string text) => OnChangeAccountFail(Read<MoraFailBean>(text, nameof(CallChangeAccountFail)));
    public void CallShareSuccess(string text) => OnShareSuccess();
    public void CallShareFail(string text) => OnShareFail(Read<MoraFailBean>(text, nameof(CallShareFail)));
    public void CallShareCancel(string text) => OnShareCancel();
    public void CallPerformFeatureSuccess(string text) => OnPerformFeatureSuccess(Read<MoraPerformFeatureSuccessBean>(text, nameof(CallPerformFeatureSuccess)));
    public void CallPerformFeatureFail(string text) => OnPerformFeatureFail(Read<MoraPerformFeatureFailBean>(text, nameof(CallPerformFeatureFail)));
    public void CallLogoutSuccess(string text) => OnLogoutSuccess();
    public void CallLogoutFail(string text) => OnLogoutFail(Read<MoraFailBean>(text, nameof(CallLogoutFail)));
    public void CallExitConfirm(string text) => OnExitConfirm();
    public void CallExitCancel(string text) => OnExitCancel();
    public void CallAuthResultCheckSuccess(string text) => OnAuthResultCheckSuccess();
    public void CallAuthResultCheckFail(string text) => OnAuthResultCheckFail(Read<MoraFailBean>(text, nameof(CallAuthResultCheckFail)));
    public void CallAgeAppropriateIconSuccess(string text) => OnAgeAppropriateIconSuccess(Read<MoraAgeAppropriateIconBean>(text, nameof(CallAgeAppropriateIconSuccess)));
    public void CallAgeAppropriateIconFail(string text) => OnAgeAppropriateIconFail(Read<MoraFailBean>(text, nameof(CallAgeAppropriateIconFail)));
    public void CallScreenshot(string text) => OnScreenshot();
    public void CallRewardedAdSuccess(string text) => OnRewardedAdSuccess();
    public void CallRewardedAdFail(string text) => OnRewardedAdFail(Read<MoraFailBean>(text, nameof(CallRewardedAdFail)));
    public void CallRewardedAdCancel(string text) => OnRewardedAdCancel();
    public void CallAppReviewSuccess(string text) => OnAppReviewSuccess();
    public void CallAppReviewFail(string text) => OnAppReviewFail(Read<MoraFailBean>(text, nameof(CallAppReviewFail)));
    public void CallLiveVideoOpenSuccess(string text) => OnLiveVideoOpenSuccess();
    public void CallLiveVideoOpenFail(string text) => OnLiveVideoOpenFail(Read<MoraFailBean>(text, nameof(CallLiveVideoOpenFail)));
    public void CallLiveVideoCloseSuccess(string text) => OnLiveVideoCloseSuccess();
    public void CallLiveVideoCloseFail(string text) => OnLiveVideoCloseFail(Read<MoraFailBean>(text, nameof(CallLiveVideoCloseFail)));
    public void CallLiveVideoVoiceChange(string text) => OnLiveVideoVoiceChange(Read<MoraLiveVideoBean>(text, nameof(CallLiveVideoVoiceChange)));
    public void CallLiveRadioOpenSuccess(string text) => OnLiveRadioOpenSuccess();
    public void CallLiveRadioOpenFail(string text) => OnLiveRadioOpenFail(Read<MoraFailBean>(text, nameof(CallLiveRadioOpenFail)));
    public void CallLiveRadioCloseSuccess(string text) => OnLiveRadioCloseSuccess();
    public void CallLiveRadioCloseFail(string text) => OnLiveRadioCloseFail(Read<MoraFailBean>(text, nameof(CallLiveRadioCloseFail)));
    public void CallLiveRadioVoiceChange(string text) => OnLiveRadioVoiceChange(Read<MoraLiveRadioBean>(text, nameof(CallLiveRadioVoiceChange)));

    protected virtual void OnInitSuccess() { }
    protected virtual void OnInitFail(MoraFailBean? bean) { }
    protected virtual void OnLoginSuccess(MoraLoginBean? bean) { }
    protected virtual void OnLoginFail(MoraFailBean? bean) { }
    protected virtual void OnLoginCancel() { }
    protected virtual void OnChangeAccountSuccess(MoraLoginBean? bean) { }
    protected virtual void OnChangeAccountFail(MoraFailBean? bean) { }
    protected virtual void OnShareSuccess() { }
    protected virtual void OnShareFail(MoraFailBean? bean) { }
    protected virtual void OnShareCancel() { }
    protected virtual void OnPerformFeatureSuccess(MoraPerformFeatureSuccessBean? bean) { }
    protected virtual void OnPerformFeatureFail(MoraPerformFeatureFailBean? bean) { }
    protected virtual void OnLogoutSuccess() { }
    protected virtual void OnLogoutFail(MoraFailBean? bean) { }
    protected virtual void OnExitConfirm() { }
    protected virtual void OnExitCancel() { }
    protected virtual void OnAuthResultCheckSuccess() { }
    protected virtual void OnAuthResultCheckFail(MoraFailBean? bean) { }
    protected virtual void OnAgeAppropriateIconSuccess(MoraAgeAppropriateIconBean? bean) { }
    protected virtual void OnAgeAppropriateIconFail(MoraFailBean? bean) { }
    protected virtual void OnScreenshot() { }
    protected virtual void OnRewardedAdSuccess() { }
    protected virtual void OnRewardedAdFail(MoraFailBean? bean) { }
    protected virtual void OnRewardedAdCancel() { }
    protected virtual void OnAppReviewSuccess() { }
    protected virtual void OnAppReviewFail(MoraFailBean? bean) { }
    protected virtual void OnLiveVideoOpenSuccess() { }
    protected virtual void OnLiveVideoOpenFail(MoraFailBean? bean) { }
    protected virtual void OnLiveVideoCloseSuccess() { }
    protected virtual void OnLiveVideoCloseFail(MoraFailBean? bean) { }
    protected virtual void OnLiveVideoVoiceChange(MoraLiveVideoBean? bean) { }
    protected virtual void OnLiveRadioOpenSuccess() { }
    protected virtual void OnLiveRadioOpenFail(MoraFailBean? bean) { }
    protected virtual void OnLiveRadioCloseSuccess() { }
    protected virtual void OnLiveRadioCloseFail(MoraFailBean? bean) { }
    protected virtual void OnLiveRadioVoiceChange(MoraLiveRadioBean? bean) { }
}
