using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using static Nimbus.App.Templates.UiNode;

namespace Nimbus.App.Templates;

/// <summary>
/// The loading screen's template: full-screen background, logo group at the upper left, pledge text
/// at the top, and at the bottom the status line above a bar whose fill the figure runs along.
/// </summary>
internal static class LoadingPanelTemplate
{
    public const float BarWidth = 900f;
    public const float FillWidth = BarWidth - 6f;

    public static GameObject Build()
    {
        var rect = Root("LoadingPanel");

        Image(Child(rect, "bg", Centre, Centre, Vector2.Zero, new Vector2(1472, 828)), null, Color.black, raycast: true);

        var topLeft = new Vector2(0, 1);
        var logoRoot = Child(rect, "imageRoot", topLeft, topLeft, new Vector2(40, -30), new Vector2(360, 140), topLeft);
        // The logo keeps its picture's own size, hanging from the group's upper left corner.
        Image(Child(logoRoot, "logo", topLeft, topLeft, Vector2.Zero, new Vector2(360, 140), topLeft), null);

        var top = Child(rect, "Top", new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, 44), new Vector2(0.5f, 1));
        Text(Stretch(top, "TextConvention"), "", 18, new Color(1f, 1f, 1f, 0.85f));

        var bottom = Child(rect, "Bottom", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 150), new Vector2(0.5f, 0));
        Text(Child(bottom, "Text", new Vector2(0, 1), Vector2.One, new Vector2(0, -18), new Vector2(-80, 40), new Vector2(0.5f, 1)),
            "", 24, Color.white);
        var strip = Child(bottom, "BottomBg", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 90), new Vector2(0.5f, 0));
        Image(strip, null, new Color(0.02f, 0.06f, 0.14f, 0.55f));

        var bar = Child(strip, "backgroundBar", Centre, Centre, new Vector2(0, -6), new Vector2(BarWidth, 28));
        Image(bar, BootArt.Sprite("bar_bg.png"));
        var left = new Vector2(0, 0.5f);
        Image(Child(bar, "forgroundBar", left, left, new Vector2(3, 0), new Vector2(FillWidth, 20), left), BootArt.Sprite("bar_fill.png"));

        // The figure stands on the bar at the end of the fill; its running glow is off until progress moves.
        var robot = Child(bar, "robot", left, left, new Vector2(3, 10), new Vector2(64, 64), new Vector2(0.5f, 0));
        Image(robot, BootArt.Sprite("robot.png"));
        var glow = Child(robot, "vfx_ui_load_Loading", Centre, Centre, Vector2.Zero, new Vector2(64, 64));
        Image(glow, BootArt.Sprite("robot.png"), new Color(1f, 0.93f, 0.6f, 1f));
        glow.gameObject.AddComponent<RunningBob>();
        glow.gameObject.SetActive(false);
        return rect.gameObject;
    }
}
