using System.Numerics;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

[Collection("Engine")]
public sealed class DropdownTests : PointerTest
{
    private static readonly Vector2 Center = new(400, 300);
    private readonly Dropdown dropdown;
    private readonly List<int> changes = new();

    /// <summary>A 160×30 dropdown; its template hangs below it with 20-pixel items.</summary>
    public DropdownTests()
    {
        var box = Box("dropdown", Center, new Vector2(160, 30));
        dropdown = box.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = Child<Text>("Label", box.rectTransform);

        var template = Child<Image>("Template", box.rectTransform).rectTransform;
        template.anchorMin = new Vector2(0, 0);
        template.anchorMax = new Vector2(1, 0);
        template.pivot = new Vector2(0.5f, 1);
        template.sizeDelta = new Vector2(0, 150);
        template.anchoredPosition = new Vector2(0, -2);
        var content = new GameObject("Content", typeof(RectTransform)).transform as RectTransform;
        content!.SetParent(template, false);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 20);
        var itemBack = Child<Image>("Item", content);
        itemBack.rectTransform.anchorMin = new Vector2(0, 0.5f);
        itemBack.rectTransform.anchorMax = new Vector2(1, 0.5f);
        itemBack.rectTransform.sizeDelta = new Vector2(0, 20);
        var toggle = itemBack.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = itemBack;
        var item = itemBack.gameObject.AddComponent<DropdownItem>();
        item.toggle = toggle;
        item.text = Child<Text>("Item Label", itemBack.rectTransform);
        dropdown.template = template;

        dropdown.AddOptions(new[] { "a", "b", "c" });
        dropdown.onValueChanged.AddListener(changes.Add);
        Host.Step();
    }

    private static T Child<T>(string name, RectTransform parent) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var c = go.AddComponent<T>();
        if (c is Text t) t.raycastTarget = false;
        return c;
    }

    private List<DropdownItem> ShownItems()
        => GameObject.Find("Dropdown List")?.GetComponentsInChildren<DropdownItem>().ToList() ?? new();

    [Fact]
    public void Clicking_opens_a_list_of_the_options_with_the_current_one_on()
    {
        Assert.Equal("a", dropdown.captionText!.text);
        Assert.False(dropdown.template!.gameObject.activeSelf);
        Click(Center);
        Assert.True(dropdown.isShowing);
        var items = ShownItems();
        Assert.Equal(new[] { "a", "b", "c" }, items.Select(i => i.text!.text));
        Assert.Equal(new[] { true, false, false }, items.Select(i => i.toggle!.isOn));
        Assert.False(dropdown.template.gameObject.activeSelf);
    }

    [Fact]
    public void Choosing_an_item_sets_the_value_and_closes_the_list()
    {
        Click(Center);
        // The template's top is 2 pixels below the dropdown; the second item is 20 to 40 pixels further down.
        Click(new Vector2(400, 285 - 2 - 30));
        Assert.Equal(1, dropdown.value);
        Assert.Equal(new[] { 1 }, changes);
        Assert.Equal("b", dropdown.captionText!.text);
        Assert.False(dropdown.isShowing);
        Assert.Null(GameObject.Find("Dropdown List"));
        Assert.Null(GameObject.Find("Blocker"));
    }

    private static RectTransform ShownList() => (RectTransform)GameObject.Find("Dropdown List")!.transform;

    private static (float bottom, float top) Extent(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0].Y, corners[1].Y);
    }

    [Fact]
    public void A_long_list_is_clipped_on_an_opaque_background_and_scrolls_with_the_wheel_and_by_dragging()
    {
        dropdown.ClearOptions();
        dropdown.AddOptions(Enumerable.Range(0, 30).Select(i => "option " + i));
        Click(Center);
        var list = ShownList();
        Assert.NotNull(list.GetComponent<RectMask2D>());
        Assert.Equal(1f, list.GetComponent<Image>()!.color.a);
        // 150 pixels show items 0 to 7; the wheel brings later ones up
        var listPoint = new Vector2(400, 200);
        for (int i = 0; i < 10; i++)
        {
            InputFeed.MouseMove(listPoint);
            InputFeed.Scroll(new Vector2(0, -1));
            Host.Step();
        }
        // ten notches of one item each: the item at the list's top is now item 10
        Click(new Vector2(400, 283 - 10));
        Assert.Equal(10, dropdown.value);

        Click(Center);
        Drag(new Vector2(400, 150), new Vector2(400, 150 + 200), steps: 10);
        Assert.True(dropdown.isShowing, "a drag scrolls and does not choose");
        Click(new Vector2(400, 283 - 10));
        Assert.True(dropdown.value > 0, "the drag brought later items up: " + dropdown.value);
    }

    [Theory]
    [InlineData(60f, true)]    // no room below: opens upwards
    [InlineData(300f, false)]  // room below: opens downwards
    public void The_list_stays_on_the_screen(float y, bool upwards)
    {
        dropdown.ClearOptions();
        dropdown.AddOptions(Enumerable.Range(0, 30).Select(i => "option " + i));
        ((RectTransform)dropdown.transform).position = new Vector3(400, y, 0);
        Host.Step();
        Click(new Vector2(400, y));
        var (bottom, top) = Extent(ShownList());
        Assert.True(bottom >= -0.5f && top <= 600.5f, $"inside the screen: {bottom}..{top}");
        if (upwards) Assert.True(bottom >= y + 15 - 0.5f, "above the dropdown: " + bottom);
        else Assert.True(top <= y - 15 + 0.5f, "below the dropdown: " + top);
    }

    [Fact]
    public void Clicking_outside_closes_the_list_without_a_change()
    {
        Click(Center);
        Click(new Vector2(50, 550));
        Assert.False(dropdown.isShowing);
        Assert.Empty(changes);
        Assert.Equal(0, dropdown.value);
    }

    [Fact]
    public void The_value_stays_within_the_options()
    {
        dropdown.value = 7;
        Assert.Equal(2, dropdown.value);
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal(new[] { 2 }, changes);
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.value);
        Assert.Equal("", dropdown.captionText!.text);
        Click(Center);
        Assert.Empty(ShownItems());
    }
}
