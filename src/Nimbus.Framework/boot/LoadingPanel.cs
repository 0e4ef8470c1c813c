using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.UI;
using Nimbus.Framework.World;

namespace Nimbus.Framework.Boot;

/// <summary>
/// The loading screen: background, logo, status line, a progress bar with a figure running at the
/// end of the fill, and the pledge text. Built from the application's own template on first use.
/// </summary>
public sealed class LoadingPanel : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal LoadingPanel? _instance;
    }

    private static State S => Client.Current.loadingPanel;

    public const string TemplateName = "LoadingPanel";

    private static LoadingPanel? _instance { get => S._instance; set => S._instance = value; }

    public Text? text;
    public Text? textConvention;
    public RectTransform? forground;
    public float forgroundWidth;
    public RectTransform? backImageT;
    public Image? backImage;
    public GameObject? logoRoot;
    public Image? logoImage;
    public RectTransform? robot;
    public Image? robotImage;
    public GameObject? vfxLoading;
    public bool m_isRobotActive = true;
    public bool m_isVfxLoadingActive;
    private string _progressText = "";
    private float _progress;

    public static LoadingPanel Instance
    {
        get
        {
            if (_instance != null) return _instance;
            var template = Resources.Load<GameObject>(TemplateName);
            if (template == null) MyLog.LogError("loading screen template missing: " + TemplateName);
            // Without its template the screen still exists, empty, so the start-up goes on and says why.
            var go = template != null ? Instantiate(template) : new GameObject(TemplateName, typeof(RectTransform));
            go.name = TemplateName;
            SceneLayer.instance?.AddChild(go.transform, LayerName.Forward, false);
            _instance = go.AddComponent<LoadingPanel>();
            _instance.SetUp();
            return _instance;
        }
    }

    /// <summary>True once the loading screen exists; reading <see cref="Instance"/> would create it.</summary>
    public static bool Exists => _instance != null;

    private void SetUp()
    {
        var t = transform;
        text = t.Find("Bottom/Text")?.GetComponent<Text>();
        textConvention = t.Find("Top/TextConvention")?.GetComponent<Text>();
        forground = t.Find("Bottom/BottomBg/backgroundBar/forgroundBar") as RectTransform;
        backImageT = t.Find("bg") as RectTransform;
        backImage = backImageT?.GetComponent<Image>();
        logoRoot = t.Find("imageRoot")?.gameObject;
        logoImage = t.Find("imageRoot/logo")?.GetComponent<Image>();
        robot = t.Find("Bottom/BottomBg/backgroundBar/robot") as RectTransform;
        robotImage = robot?.GetComponent<Image>();
        vfxLoading = t.Find("Bottom/BottomBg/backgroundBar/robot/vfx_ui_load_Loading")?.gameObject;

        vfxLoading?.SetActive(false);
        if (backImageT != null) Util.AutoResizeImage(backImageT);
        if (forground != null)
        {
            forgroundWidth = forground.sizeDelta.X;
            forground.sizeDelta = new Vector2(0f, forground.sizeDelta.Y);
        }
    }

    public void SetLoadingImage(Sprite? sp)
    {
        if (sp == null || backImage == null) return;
        backImage.sprite = sp;
        backImage.color = Color.white;
    }

    public void SetLogoImage(Sprite? sp)
    {
        if (sp != null && logoImage != null)
        {
            logoImage.sprite = sp;
            logoImage.SetNativeSize();
            logoImage.color = Color.white;
        }
        logoRoot?.SetActive(!AppInfoCS.hide_logo);
    }

    public void ShowText(string str)
    {
        if (str == _progressText) return;
        _progressText = str;
        if (text != null) text.text = str;
    }

    public void ShowProgress(float v)
    {
        if (v == _progress) return;
        _progress = v;
        if (forground == null) return;
        forground.sizeDelta = new Vector2(forgroundWidth * v, forground.sizeDelta.Y);
        if (m_isRobotActive && robotImage != null)
        {
            // While the bar moves the figure shows its running effect instead of its still picture.
            robotImage.enabled = false;
            m_isRobotActive = false;
        }
        if (!m_isVfxLoadingActive && vfxLoading != null)
        {
            vfxLoading.SetActive(true);
            m_isVfxLoadingActive = true;
        }
        if (robot != null)
            robot.anchoredPosition = new Vector2(forgroundWidth * v + forground.anchoredPosition.X, robot.anchoredPosition.Y);
    }

    public void ShowRobot()
    {
        MyLog.Log("show robot");
        robot?.gameObject.SetActive(true);
    }

    public void HideRobot()
    {
        MyLog.Log("hide robot");
        robot?.gameObject.SetActive(false);
    }

    public void SetConventionText(string str)
    {
        if (textConvention != null) textConvention.text = str;
    }

    public void Hide() => gameObject.SetActive(false);

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
