using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.App.Templates;

/// <summary>Small helpers that build UI object trees in code: a child with a rectangle, an image, a text.</summary>
internal static class UiNode
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static RectTransform Child(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent, false);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot ?? Centre;
        rect.anchoredPosition = anchoredPosition;
        rect.sizeDelta = sizeDelta;
        return rect;
    }

    /// <summary>The root of a screen template: a rectangle that fills whatever it is put under.</summary>
    public static RectTransform Root(string name)
    {
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        return rect;
    }

    public static RectTransform Stretch(Transform parent, string name)
        => Child(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static Image Image(RectTransform rect, Sprite? sprite, Color? color = null, bool raycast = false)
    {
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color ?? Color.white;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>A 220 × 64 button on a picture of game/art/boot with its label in a child "Text".</summary>
    public static Button Button(RectTransform parent, string name, Vector2 position, string picture, string label, int size)
    {
        var rect = Child(parent, name, Centre, Centre, position, new Vector2(220, 64));
        var image = Image(rect, BootArt.Sprite(picture), raycast: true);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        Text(Stretch(rect, "Text"), label, size, Color.white);
        return button;
    }

    public static Text Text(RectTransform rect, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }
}
