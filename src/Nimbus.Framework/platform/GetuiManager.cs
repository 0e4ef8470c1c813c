using Nimbus.Engine;

namespace Nimbus.Framework.Platform;

/// <summary>The push service gate: on only when the build metadata "open_getui" is 1.</summary>
public sealed class GetuiManager
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal GetuiManager? _instance;
    }

    private static State S => Client.Current.getui;

    private static GetuiManager? _instance { get => S._instance; set => S._instance = value; }

    public bool openGetui;
    public GetuiPushDemo? getuiPushDemo;

    public static GetuiManager getInstance() => _instance ??= new GetuiManager();

    public void Init()
    {
        openGetui = AppInfoCS.GetMetaInt("open_getui") == 1;
        if (!openGetui) return;
        var go = new GameObject("GeTui");
        Nimbus.Engine.Object.DontDestroyOnLoad(go);
        getuiPushDemo = go.AddComponent<GetuiPushDemo>();
    }

    /// <summary>Tags the device for targeted pushes once the push client id has arrived; always false.</summary>
    public bool SetTags(string tags)
    {
        if (!openGetui) return false;
        if (string.IsNullOrEmpty(AppInfoCS.getui_client_id))
        {
            MyLog.LogWarning("getui设置tags失败，没有初始化。" + tags);
            return false;
        }
        MyLog.Log("getui设置tags:" + tags);
        AndroidUtil.CallAndroid("getui_setTags", tags);
        return false;
    }
}

/// <summary>Receives the push service's notifications from the host, by method name.</summary>
public sealed class GetuiPushDemo : MonoBehaviour
{
    public override void Start()
    {
        Debug.Log("GetuiSdk Demo");
        AndroidUtil.CallAndroid("getui_preInit");
        Debug.Log("GetuiSdk initPush");
    }

    public void onReceiveClientId(string clientId)
    {
        AppInfoCS.getui_client_id = clientId;
        MyLog.Log("GetuiSdk onReceiveClientId : " + clientId);
    }

    public void onReceiveMessage(string payloadJsonData) => MyLog.Log("GetuiSdk onReceiveMessage payload JsonData : " + payloadJsonData);
    public void onNotificationMessageWillPresent(string msg) => MyLog.Log("GetuiSdk onNotificationMessageWillPresent : " + msg);
    public void onNotificationMessageArrived(string msg) => MyLog.Log("GetuiSdk onNotificationMessageArrived : " + msg);
    public void onNotificationMessageClicked(string msg) => MyLog.Log("GetuiSdk onNotificationMessageClicked : " + msg);
}

/// <summary>The answers of the push service to alias requests.</summary>
public static class BindAliasActionType
{
    public const string kGtResponseBindType = "bindAlias";
    public const string kGtResponseUnBindType = "unbindAlias";
}
