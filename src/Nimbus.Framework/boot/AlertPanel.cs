using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework.I18n;
using Nimbus.Framework.World;

namespace Nimbus.Framework.Boot;

/// <summary>A modal message with one centred button or a confirm and a cancel button.</summary>
public sealed class AlertPanel : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal AlertPanel? _instance;
    }

    private static State S => Client.Current.alertPanel;

    public const string TemplateName = "AlertPanel";
    public const int TypeSingleBtn = 1;
    public const int TypeDoubleBtn = 2;

    private static AlertPanel? _instance { get => S._instance; set => S._instance = value; }

    public Text? _txtTitle;
    public Text? _txtContent;
    public Button? _btnConfirmCenter;
    public Text? _txtBtnConfirmCenter;
    public Button? _btnConfirmRight;
    public Text? _txtBtnConfirmRight;
    public Button? _btnCancel;
    public Text? _txtBtnCancel;
    private Action<bool>? _closeCallback;

    public static AlertPanel Instance
    {
        get
        {
            if (_instance != null) return _instance;
            var template = Resources.Load<GameObject>(TemplateName);
            if (template == null) MyLog.LogError("alert template missing: " + TemplateName);
            // Without its template the screen still exists, empty, so the start-up goes on and says why.
            var go = template != null ? Instantiate(template) : new GameObject(TemplateName, typeof(RectTransform));
            go.name = TemplateName;
            SceneLayer.instance?.AddChild(go.transform, LayerName.Forward, false);
            _instance = go.AddComponent<AlertPanel>();
            _instance.SetUp();
            return _instance;
        }
    }

    /// <summary>True while an alert exists (it may be hidden).</summary>
    public static bool Exists => _instance != null;

    private void SetUp()
    {
        var t = transform;
        _txtTitle = t.Find("textTitle")?.GetComponent<Text>();
        _txtContent = t.Find("textContent")?.GetComponent<Text>();
        (_btnConfirmCenter, _txtBtnConfirmCenter) = FindButton("btnConfirmCenter", true);
        (_btnConfirmRight, _txtBtnConfirmRight) = FindButton("btnConfirmRight", true);
        (_btnCancel, _txtBtnCancel) = FindButton("btnCancel", false);
    }

    private (Button?, Text?) FindButton(string path, bool answer)
    {
        var button = transform.Find(path)?.GetComponent<Button>();
        button?.onClick.AddListener(() => Answer(answer));
        return (button, transform.Find(path + "/Text")?.GetComponent<Text>());
    }

    public static void Show(int btnType, string? title, string? content, Action<bool>? callback,
        string? descBtnConfirm, string? descBtnCancel)
    {
        if (btnType != TypeSingleBtn && btnType != TypeDoubleBtn)
        {
            MyLog.LogErrorFormat("AlertPanel 错误的 btnType {0}", btnType);
            return;
        }
        var alert = Instance;
        if (alert._txtContent != null) alert._txtContent.text = content ?? "";
        alert._closeCallback = callback;
        if (alert._txtTitle != null)
            alert._txtTitle.text = string.IsNullOrEmpty(title) ? Language.GetInstance().GetMsg(EMsgKey.TipTitle) : title;
        alert._btnConfirmCenter?.gameObject.SetActive(btnType == TypeSingleBtn);
        alert._btnConfirmRight?.gameObject.SetActive(btnType == TypeDoubleBtn);
        alert._btnCancel?.gameObject.SetActive(btnType == TypeDoubleBtn);
        if (alert._txtBtnConfirmCenter != null) alert._txtBtnConfirmCenter.text = descBtnConfirm ?? "";
        if (alert._txtBtnConfirmRight != null) alert._txtBtnConfirmRight.text = descBtnConfirm ?? "";
        if (alert._txtBtnCancel != null) alert._txtBtnCancel.text = descBtnCancel ?? "";
        alert.gameObject.SetActive(true);
        alert.transform.SetAsLastSibling();
    }

    private void Answer(bool confirmed)
    {
        gameObject.SetActive(false);
        var callback = _closeCallback;
        _closeCallback = null;
        callback?.Invoke(confirmed);
    }

    public override void OnDestroy()
    {
        _btnConfirmCenter?.onClick.RemoveAllListeners();
        _btnConfirmRight?.onClick.RemoveAllListeners();
        _btnCancel?.onClick.RemoveAllListeners();
        if (_instance == this) _instance = null;
    }
}
