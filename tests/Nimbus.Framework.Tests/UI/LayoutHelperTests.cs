using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.UI;

namespace Nimbus.Framework.Tests.UI;

[Collection("Engine")]
public sealed class LayoutHelperTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions
    {
        LogToConsole = false,
        ScreenWidth = 2340,
        ScreenHeight = 1080,
        SafeAreaInsets = new SafeAreaInsets(80, 0, 0, 0),
    });

    public void Dispose() => host.Dispose();

    private static RectTransform Rect(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent != null)
            rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A rectangle placed by its corners in its parent's coordinates (parent pivot at the origin).</summary>
    private static RectTransform Spanning(Transform parent, Vector2 min, Vector2 max)
    {
        RectTransform rt = Rect("child", parent);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = max - min;
        rt.anchoredPosition = min;
        return rt;
    }

    [Fact]
    public void The_content_bound_reaches_from_the_pivot_over_active_children()
    {
        RectTransform panel = Rect("panel");
        panel.sizeDelta = new Vector2(0, 0);
        Assert.Equal(new Vector2(-99999, -99999), UIHelper.GetRectBound(panel));

        Spanning(panel, new Vector2(10, -300), new Vector2(200, -20));
        RectTransform hidden = Spanning(panel, new Vector2(-500, -900), new Vector2(900, 500));
        Spanning(hidden, new Vector2(-5000, -5000), new Vector2(5000, 5000));
        hidden.gameObject.SetActive(false);
        Assert.Equal(new Vector2(190, 300), UIHelper.GetRectBound(panel));
        Assert.Equal(Vector2.Zero, UIHelper.GetRectBound(null));
    }

    [Fact]
    public void Size_setters_differ_on_axes_other_than_zero_and_one()
    {
        RectTransform rect = Rect("r");
        rect.sizeDelta = new Vector2(100, 50);
        UIHelper.SetSizeWithCurrentAnchors(rect, 2, 300);
        Assert.Equal(new Vector2(100, 50), rect.sizeDelta);
        UIHelper.SetSizeWithCurrentAnchors(rect, 1, 80);
        Assert.Equal(new Vector2(100, 80), rect.sizeDelta);
        RectTransformUtil.SetSizeWithCurrentAnchors(rect, 2, 300);
        Assert.Equal(new Vector2(300, 80), rect.sizeDelta);
        UIHelper.SetSizeWithCurrentAnchors(null, 1, 1);
        RectTransformUtil.SetSizeWithCurrentAnchors(null, 1, 1);
    }

    [Fact]
    public void Position_anchor_and_scale_setters_are_null_safe()
    {
        RectTransform rect = Rect("r");
        UIHelper.SetAnchoredPosition3D(rect, 1, 2, 3);
        UIHelper.SetAnchoredPositionY(rect.gameObject, 7);
        Assert.Equal(new Vector3(1, 7, 3), rect.anchoredPosition3D);
        RectTransformUtil.SetAnchoredPositon(rect, 4, 5);
        Assert.Equal(new Vector3(4, 5, 0), rect.anchoredPosition3D);
        UIHelper.SetLocalScale(rect, 2, 2, 1);
        Assert.Equal(new Vector3(2, 2, 1), rect.localScale);
        UIHelper.SetAnchorCovered(rect);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.anchorMin, rect.anchorMax, rect.offsetMin, rect.offsetMax));

        UIHelper.SetAnchoredPositionX(new GameObject("plain"), 1);
        UIHelper.SetAnchoredPosition3D(null, 1, 2, 3);
        UIHelper.SetAnchoredPositionZ(null, 1);
        RectTransformUtil.SetlocalScale(null, 1, 1, 1);
        UIHelper.SetAnchorCovered(null);
    }

    [Fact]
    public void The_grey_filter_swaps_materials_on_the_button_and_its_active_texts()
    {
        RectTransform root = Rect("button");
        var image = root.gameObject.AddComponent<Image>();
        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var label = Rect("label", root).gameObject.AddComponent<Text>();
        var hiddenLabel = Rect("hidden", root).gameObject.AddComponent<Text>();
        hiddenLabel.gameObject.SetActive(false);

        UIHelper.SetGreyFilterForButton(button, true, true);
        Assert.Same(UIHelper.GrayMat, image.material);
        Assert.Same(UIHelper.GrayMat, label.material);
        Assert.NotSame(UIHelper.GrayMat, hiddenLabel.material);
        Assert.Equal("Nimbus/UI/GrayImage", UIHelper.GrayMat.shader.name);

        UIHelper.SetGreyFilterForButton(button, false, true);
        Assert.Same(image.defaultMaterial, image.material);
        Assert.Same(label.defaultMaterial, label.material);
        UIHelper.SetGreyFilterForImage(null, true);
    }

    [Fact]
    public void Text_alignment_and_layout_padding()
    {
        var text = Rect("t").gameObject.AddComponent<Text>();
        UIHelper.SetTextAlignment(text, 4);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        UIHelper.SetTextAlignment(text, 42);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);

        var group = Rect("g").gameObject.AddComponent<VerticalLayoutGroup>();
        UIHelper.SetLayoutPadding(group, 1, 2, 3, 4);
        Assert.Equal((1, 2, 3, 4), (group.padding.left, group.padding.right, group.padding.top, group.padding.bottom));
    }

    [Fact]
    public void A_vertical_group_gets_its_height_at_once()
    {
        RectTransform list = Rect("list");
        list.gameObject.AddComponent<VerticalLayoutGroup>();
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
            Rect("row" + i, list).gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        UIHelper.SetVerticalLayoutGroupAutoHeight(list);
        Assert.Equal(120, list.rect.height);
    }

    [Fact]
    public void A_wide_image_covers_the_canvas_by_its_height()
    {
        AppConst.screenWidth = 1920;
        AppConst.screenHeight = 1080;
        AppConst.CanvasWidth = 1472;
        AppConst.CanvasHeight = 828;
        RectTransform wide = Rect("bg");
        wide.sizeDelta = new Vector2(2000, 1000);
        Util.AutoResizeImage(wide);
        Assert.Equal(new Vector2(1656, 828), wide.sizeDelta);

        RectTransform tall = Rect("tall");
        tall.sizeDelta = new Vector2(1000, 1000);
        tall.gameObject.AddComponent<AutoSizeImage>();
        host.Step();
        Assert.Equal(new Vector2(1472, 1472), tall.sizeDelta);
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 80, 2300)]
    [InlineData(ScreenOrientation.LandscapeRight, 40, 2300)]
    public void The_safe_area_keeps_the_panel_off_the_notch(ScreenOrientation orientation, float left, float right)
    {
        AppConst.CanvasWidth = 2340;
        AppConst.CanvasHeight = 1080;
        Screen.orientation = orientation;
        RectTransform panel = Rect("panel");
        panel.gameObject.AddComponent<AutoSafeArea>();
        Assert.Equal(new Vector2(left / 2340, 0), panel.anchorMin);
        Assert.Equal(new Vector2(right / 2340, 1), panel.anchorMax);
    }

    [Fact]
    public void The_safe_area_follows_a_turn_of_the_screen()
    {
        AppConst.CanvasWidth = 1472;   // not wide: a 10 pixel edge
        AppConst.CanvasHeight = 1080;
        Screen.orientation = ScreenOrientation.LandscapeRight;
        RectTransform panel = Rect("panel");
        panel.gameObject.AddComponent<AutoSafeArea>();
        Assert.Equal(10f / 2340, panel.anchorMin.X);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        host.Step();
        Assert.Equal(80f / 2340, panel.anchorMin.X);
        Assert.Equal(2330f / 2340, panel.anchorMax.X);
    }

    [Fact]
    public void UV_scroll_moves_the_main_texture_by_its_speed()
    {
        var go = new GameObject("water");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Nimbus/UI/GrayImage") ?? Shader.Register("Nimbus/UI/GrayImage"));
        var scroll = go.AddComponent<UVScroll>();
        scroll.SpeedX = 0.5f;
        scroll.SpeedY = -1f;
        scroll.Direction = 2;
        host.Step(0.25);
        host.Step(0.25);
        Vector4 st = scroll.material!.GetVector("_MainTex_ST");
        Assert.Equal(1f, st.X);
        Assert.Equal(scroll.deltX, st.Z);
        Assert.True(Math.Abs(st.Z - 0.5f) < 1e-4 && Math.Abs(st.W + 1f) < 1e-4, $"offset {st}");
    }

    [Fact]
    public void Resolution_keys_set_the_window()
    {
        new GameObject("adapter").AddComponent<ScreenAdapter>();
        InputFeed.Key(KeyCode.V, true);
        host.Step();
        Assert.Equal((1366, 768), (Screen.width, Screen.height));
        InputFeed.Key(KeyCode.V, false);
    }
}
