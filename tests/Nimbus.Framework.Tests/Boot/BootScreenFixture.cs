using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework.Boot;

namespace Nimbus.Framework.Tests.Boot;

/// <summary>
/// Bare templates of the loading screen and the alert: only the objects the start-up looks up,
/// without art or layout. The real templates are built by the application.
/// </summary>
internal static class BootScreenFixture
{
    public const float FillWidth = 400f;
    public const float FillX = 3f;

    public static void Register()
    {
        Resources.Register(LoadingPanel.TemplateName, () =>
        {
            var root = Node(null, LoadingPanel.TemplateName);
            Node(root, "Bottom/Text").AddComponent<Text>();
            Node(root, "Top/TextConvention").AddComponent<Text>();
            Node(root, "bg").AddComponent<Image>();
            Node(root, "imageRoot/logo").AddComponent<Image>();
            var fill = (RectTransform)Node(root, "Bottom/BottomBg/backgroundBar/forgroundBar").transform;
            fill.sizeDelta = new Vector2(FillWidth, 20);
            fill.anchoredPosition = new Vector2(FillX, 0);
            Node(root, "Bottom/BottomBg/backgroundBar/robot").AddComponent<Image>();
            Node(root, "Bottom/BottomBg/backgroundBar/robot/vfx_ui_load_Loading");
            return root;
        });
        Resources.Register(AlertPanel.TemplateName, () =>
        {
            var root = Node(null, AlertPanel.TemplateName);
            Node(root, "textTitle").AddComponent<Text>();
            Node(root, "textContent").AddComponent<Text>();
            foreach (string button in new[] { "btnConfirmCenter", "btnConfirmRight", "btnCancel" })
            {
                Node(root, button).AddComponent<Button>();
                Node(root, button + "/Text").AddComponent<Text>();
            }
            return root;
        });
    }

    // The object at a slash path below parent, creating what is missing.
    private static GameObject Node(GameObject? parent, string path)
    {
        GameObject? current = parent;
        foreach (string name in path.Split('/'))
        {
            var existing = current?.transform.Find(name);
            if (existing != null)
            {
                current = existing.gameObject;
                continue;
            }
            var go = new GameObject(name, typeof(RectTransform));
            if (current != null) go.transform.SetParent(current.transform, false);
            current = go;
        }
        return current!;
    }

    public static string Status => LoadingPanel.Instance.text?.text ?? "";

    public static bool AlertShown => AlertPanel.Exists && AlertPanel.Instance.gameObject.activeSelf;

    public static string AlertText => AlertPanel.Instance._txtContent?.text ?? "";

    public static void PressAlertButton() => AlertPanel.Instance._btnConfirmCenter!.onClick.Invoke();
}
