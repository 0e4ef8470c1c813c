using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using static Nimbus.App.Templates.UiNode;

namespace Nimbus.App.Templates;

/// <summary>
/// The development server chooser inside the first scene's "HttpView": a framed box with the three
/// button groups (local servers with their dropdown, overseas test, China test).
/// </summary>
internal static class HttpViewTemplate
{
    private static readonly Color Label = Color.white;

    public static void Fill(RectTransform view)
    {
        view.anchorMin = Vector2.Zero;
        view.anchorMax = Vector2.One;
        view.offsetMin = Vector2.Zero;
        view.offsetMax = Vector2.Zero;
        Image(view, null, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        Image(Child(view, "frame", Centre, Centre, Vector2.Zero, new Vector2(760, 420)), BootArt.Sprite("panel.png"));
        Text(Child(view, "title", Centre, Centre, new Vector2(0, 175), new Vector2(700, 50)), "选择服务器 · Choose a server", 28, Label);

        var develop = Group(view, "Develop");
        AddDropdown(develop, new Vector2(0, 80));
        Button(develop, "btn_local", new Vector2(0, -10), "button.png", "进入 · Enter", 24);
        Button(develop, "btn_CNTest", new Vector2(-240, -110), "button.png", "CN Test", 24);
        Button(develop, "btn_RemoteWork", new Vector2(240, -110), "button.png", "Remote", 24);

        var gtest = Group(view, "GTest");
        Button(gtest, "btn_googleTest", new Vector2(-130, 0), "button.png", "Google Test", 24);
        Button(gtest, "btn_google", new Vector2(130, 0), "button.png", "Google", 24);

        var cntest = Group(view, "CNTest");
        Button(cntest, "btn_CNTest", new Vector2(-130, 50), "button.png", "CN Test", 24);
        Button(cntest, "btn_CNRelease", new Vector2(130, 50), "button.png", "CN Release", 24);
        Button(cntest, "btn_CNPvtTest", new Vector2(-130, -50), "button.png", "CN Pvt Test", 24);
        Button(cntest, "btn_CNPvtRelease", new Vector2(130, -50), "button.png", "CN Pvt Release", 24);
    }

    private static RectTransform Group(RectTransform view, string name)
        => Child(view, name, Centre, Centre, new Vector2(0, -20), new Vector2(720, 340));

    // A dropdown with its caption and a hidden list template of one toggle item.
    private static void AddDropdown(RectTransform parent, Vector2 position)
    {
        var rect = Child(parent, "Dropdown", Centre, Centre, position, new Vector2(420, 56));
        var background = Image(rect, BootArt.Sprite("button_gray.png"), raycast: true);
        var dropdown = rect.gameObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = background;
        dropdown.captionText = Text(Stretch(rect, "Label"), "", 24, Label);
        Text(Child(rect, "Arrow", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(30, 30)), "▼", 18, Label);

        var template = Child(rect, "Template", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 300), new Vector2(0.5f, 1));
        Image(template, null, new Color(0.07f, 0.12f, 0.22f, 0.98f), raycast: true);
        var content = Child(template, "Content", new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, 40), new Vector2(0.5f, 1));
        var item = Child(content, "Item", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 40));
        var itemBack = Image(item, null, new Color(1f, 1f, 1f, 0.08f), raycast: true);
        var toggle = item.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = itemBack;
        var check = Image(Child(item, "Check", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(12, 12)), null,
            new Color(1f, 0.85f, 0.3f, 1f));
        toggle.graphic = check;
        var itemComponent = item.gameObject.AddComponent<DropdownItem>();
        itemComponent.toggle = toggle;
        itemComponent.text = Text(Child(item, "Label", Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-60, 0)), "", 22, Label,
            TextAnchor.MiddleLeft);
        dropdown.template = template;
        dropdown.itemText = itemComponent.text;
        template.gameObject.SetActive(false);
    }
}
