using System.Numerics;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

/// <summary>Copies made by Instantiate (and so object templates) keep the controls' settings and inner references.</summary>
[Collection("Engine")]
public sealed class ControlCopyTests : PointerTest
{
    private T Part<T>(string name, Transform parent) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Controls_keep_their_settings_and_point_into_the_copy()
    {
        var root = new GameObject("panel", typeof(RectTransform));
        root.transform.SetParent(Canvas.transform, false);
        var group = root.AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;

        var button = Part<Image>("button", root.transform).gameObject.AddComponent<Button>();
        button.interactable = false;
        button.colors = button.colors with { pressedColor = Color.red, fadeDuration = 0.5f };

        var check = Part<Image>("check", root.transform);
        var toggle = Part<Image>("toggle", root.transform).gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        toggle.group = group;
        toggle.SetIsOnWithoutNotify(true);

        var fill = Part<Image>("fill", root.transform).rectTransform;
        var slider = Part<Image>("slider", root.transform).gameObject.AddComponent<Slider>();
        slider.minValue = 10;
        slider.maxValue = 20;
        slider.wholeNumbers = true;
        slider.value = 15;
        slider.fillRect = fill;

        var content = Part<Image>("content", root.transform).rectTransform;
        var scroll = Part<Image>("scroll", root.transform).gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.horizontal = false;

        var label = Part<Text>("label", root.transform);
        var input = Part<Image>("input", root.transform).gameObject.AddComponent<InputField>();
        input.textComponent = label;
        input.contentType = InputField.ContentType.IntegerNumber;
        input.characterLimit = 6;
        input.text = "42";

        var row = root.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(1, 2, 3, 4);
        row.spacing = 7;
        row.childForceExpandWidth = false;
        row.childAlignment = TextAnchor.LowerRight;
        var element = button.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = 33;
        element.ignoreLayout = true;

        var copy = Object.Instantiate(root, Canvas.transform);
        Assert.NotSame(root, copy);
        T In<T>(string path) where T : class => copy.transform.Find(path)!.GetComponent<T>()!;

        var b = In<Button>("button");
        Assert.False(b.interactable);
        Assert.Equal(Color.red, b.colors.pressedColor);
        Assert.Equal(0.5f, b.colors.fadeDuration);
        Assert.Same(copy.transform.Find("button")!.GetComponent<Image>(), b.targetGraphic);

        var t = In<Toggle>("toggle");
        Assert.True(t.isOn);
        Assert.Same(copy.transform.Find("check")!.GetComponent<Image>(), t.graphic);
        Assert.Same(copy.GetComponent<ToggleGroup>(), t.group);
        Assert.True(copy.GetComponent<ToggleGroup>()!.allowSwitchOff);

        var s = In<Slider>("slider");
        Assert.Equal((10f, 20f, 15f, true), (s.minValue, s.maxValue, s.value, s.wholeNumbers));
        Assert.Same(copy.transform.Find("fill"), s.fillRect);

        var sc = In<ScrollRect>("scroll");
        Assert.Same(copy.transform.Find("content"), sc.content);
        Assert.Equal(ScrollRect.MovementType.Clamped, sc.movementType);
        Assert.False(sc.horizontal);

        var i = In<InputField>("input");
        Assert.Equal("42", i.text);
        Assert.Equal(6, i.characterLimit);
        Assert.Equal(InputField.CharacterValidation.Integer, i.characterValidation);
        Assert.Same(copy.transform.Find("label")!.GetComponent<Text>(), i.textComponent);

        var r = copy.GetComponent<HorizontalLayoutGroup>()!;
        Assert.Equal((1, 2, 3, 4), (r.padding.left, r.padding.right, r.padding.top, r.padding.bottom));
        Assert.Equal((7f, false, TextAnchor.LowerRight), (r.spacing, r.childForceExpandWidth, r.childAlignment));
        var e = In<LayoutElement>("button");
        Assert.Equal((33f, true, -1f), (e.preferredWidth, e.ignoreLayout, e.minWidth));
    }
}
