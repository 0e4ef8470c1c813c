using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using static Nimbus.App.Templates.UiNode;

namespace Nimbus.App.Templates;

/// <summary>
/// The alert's template: a dimmed full-screen blocker with a framed box holding the title, the
/// message and the three buttons (centre confirm; right confirm and left cancel).
/// </summary>
internal static class AlertPanelTemplate
{
    public static GameObject Build()
    {
        var rect = Root("AlertPanel");
        Image(rect, null, new Color(0f, 0f, 0f, 0.6f), raycast: true);

        Image(Child(rect, "frame", Centre, Centre, Vector2.Zero, new Vector2(640, 360)), BootArt.Sprite("panel.png"));
        Text(Child(rect, "textTitle", Centre, Centre, new Vector2(0, 143), new Vector2(600, 60)), "", 30, new Color(0.85f, 0.92f, 1f, 1f));
        var content = Text(Child(rect, "textContent", Centre, Centre, new Vector2(0, 15), new Vector2(560, 170)), "", 24, Color.white);
        content.horizontalOverflow = HorizontalWrapMode.Wrap;

        Button(rect, "btnConfirmCenter", new Vector2(0, -125), "button.png", "", 26);
        Button(rect, "btnConfirmRight", new Vector2(140, -125), "button.png", "", 26);
        Button(rect, "btnCancel", new Vector2(-140, -125), "button_gray.png", "", 26);
        return rect.gameObject;
    }
}
