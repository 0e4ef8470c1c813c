using System.Numerics;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ControlTests : PointerTest
{
    private static readonly Vector2 Center = new(400, 300);

    private T Control<T>(string name, Vector2 center, Vector2 size, Transform? parent = null) where T : Component
        => Box(name, center, size, parent).gameObject.AddComponent<T>();

    [Fact]
    public void A_button_clicks_selects_and_shows_its_states()
    {
        var button = Control<Button>("ok", Center, new Vector2(100, 40));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var renderer = button.GetComponent<Image>()!.canvasRenderer;

        Press(Center);
        Host.RunFrames(5);
        Assert.Equal(button.colors.pressedColor, renderer.GetColor());
        Release();
        Assert.Equal(1, clicks);
        Assert.Same(button.gameObject, Events.currentSelectedGameObject);

        InputFeed.Key(KeyCode.Return, true);
        Host.Step();
        InputFeed.Key(KeyCode.Return, false);
        Host.Step();
        Assert.Equal(2, clicks);
    }

    public enum Lock { NotInteractable, GroupNotInteractable, Disabled }

    [Theory]
    [InlineData(Lock.NotInteractable)]
    [InlineData(Lock.GroupNotInteractable)]
    [InlineData(Lock.Disabled)]
    public void A_locked_button_does_not_click(Lock how)
    {
        var panel = Box("panel", Center, new Vector2(300, 300));
        var button = Control<Button>("ok", Center, new Vector2(100, 40), panel.transform);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        switch (how)
        {
            case Lock.NotInteractable: button.interactable = false; break;
            case Lock.GroupNotInteractable: panel.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case Lock.Disabled: button.enabled = false; break;
        }
        Click(Center);
        Host.RunFrames(5);
        Assert.Equal(0, clicks);
        if (how != Lock.Disabled) Assert.Equal(button.colors.disabledColor, button.GetComponent<Image>()!.canvasRenderer.GetColor());
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        var group = new GameObject("group").AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Control<Toggle>("t" + i, new Vector2(200 + 150 * i, 300), new Vector2(100, 40));
            t.group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        foreach (var t in toggles) t.onValueChanged.AddListener(v => changes.Add(t.name + "=" + v));
        Host.Step();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));

        Click(new Vector2(350, 300));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { "t0=True", "t0=False", "t1=True" }, changes);

        // Clicking the one that is on cannot switch it off.
        Click(new Vector2(350, 300));
        Assert.True(toggles[1].isOn);

        changes.Clear();
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));

        group.allowSwitchOff = true;
        Click(new Vector2(500, 300));
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>A 400-pixel slider across the centre with a fill and a 20-pixel handle.</summary>
    private Slider NewSlider(Slider.Direction direction = Slider.Direction.LeftToRight)
    {
        var slider = Control<Slider>("slider", Center, new Vector2(400, 20));
        var fillArea = Box("fillArea", Center, new Vector2(400, 20), slider.transform).rectTransform;
        var fill = Box("fill", Center, Vector2.Zero, fillArea).rectTransform;
        fill.sizeDelta = Vector2.Zero;
        var handleArea = Box("handleArea", Center, new Vector2(400, 20), slider.transform).rectTransform;
        handleArea.GetComponent<Image>()!.raycastTarget = false;
        var handle = Box("handle", Center, new Vector2(20, 20), handleArea).rectTransform;
        handle.sizeDelta = new Vector2(20, 0);
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.direction = direction;
        return slider;
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 300f, 0.25f)]
    [InlineData(Slider.Direction.RightToLeft, 300f, 0.75f)]
    public void Clicking_along_a_slider_jumps_there(Slider.Direction direction, float x, float expected)
    {
        var slider = NewSlider(direction);
        Click(new Vector2(x, 300));
        Assert.Equal(expected, slider.value, 3);
    }

    [Fact]
    public void Dragging_a_slider_moves_value_fill_and_handle_and_whole_numbers_round()
    {
        var slider = NewSlider();
        slider.minValue = 0;
        slider.maxValue = 10;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        Drag(new Vector2(200, 300), new Vector2(500, 300), steps: 3);
        Assert.Equal(7.5f, slider.value, 3);
        Assert.Equal(0.75f, slider.fillRect!.anchorMax.X, 3);
        Assert.Equal(0.75f, slider.handleRect!.anchorMin.X, 3);
        Assert.Equal(7.5f, seen[^1], 3);

        slider.wholeNumbers = true;
        Assert.Equal(8f, slider.value);
        Drag(new Vector2(500, 300), new Vector2(900, 300), steps: 2);
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void A_slider_value_is_kept_inside_its_range()
    {
        var slider = NewSlider();
        slider.value = 5f;
        Assert.Equal(1f, slider.value);
        slider.minValue = 2f;
        slider.maxValue = 4f;
        Assert.Equal(2f, slider.value);
        slider.normalizedValue = 0.5f;
        Assert.Equal(3f, slider.value);
    }

    [Fact]
    public void Dragging_a_scrollbar_handle_moves_its_value()
    {
        var bar = Control<Scrollbar>("bar", Center, new Vector2(400, 20));
        var area = Box("area", Center, new Vector2(400, 20), bar.transform).rectTransform;
        area.GetComponent<Image>()!.raycastTarget = false;
        var handle = Box("handle", Center, Vector2.Zero, area).rectTransform;
        handle.sizeDelta = Vector2.Zero;
        handle.GetComponent<Image>()!.raycastTarget = false;
        bar.handleRect = handle;
        bar.size = 0.25f;
        bar.value = 0f;
        // The handle covers x 200..300; grab it in the middle and move 150 pixels right.
        Drag(new Vector2(250, 300), new Vector2(400, 300), steps: 3);
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(new Vector2(0.375f, 0), handle.anchorMin);

        bar.numberOfSteps = 3;
        Assert.Equal(0.5f, bar.value, 3);
        bar.value = 0.8f;
        Assert.Equal(1f, bar.value, 3);
    }

    [Fact]
    public void Arrow_keys_step_a_selected_slider_and_move_the_selection_between_buttons()
    {
        var slider = NewSlider();
        var below = Control<Button>("below", Center - new Vector2(0, 100), new Vector2(100, 40));
        Events.SetSelectedGameObject(slider.gameObject);
        Tap(KeyCode.RightArrow);
        Assert.Equal(0.1f, slider.value, 3);
        Tap(KeyCode.DownArrow);
        Assert.Same(below.gameObject, Events.currentSelectedGameObject);
        Tap(KeyCode.UpArrow);
        Assert.Same(slider.gameObject, Events.currentSelectedGameObject);
    }

    private void Tap(KeyCode key)
    {
        InputFeed.Key(key, true);
        Host.Step();
        InputFeed.Key(key, false);
        Host.Step();
    }
}
