using Nimbus.Engine.UI;

namespace Nimbus.Engine;

/// <summary>How an overlay element looks in one state.</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.white;
    /// <summary>Fill of the element's rectangle; clear means no background.</summary>
    public Color background = Color.clear;
}

/// <summary>Font size, colours and alignment of an overlay element.</summary>
public sealed class GUIStyle
{
    public GUIStyleState normal = new();
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Off by default: a line runs past the rectangle rather than breaking.</summary>
    public bool wordWrap;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        normal = new GUIStyleState { textColor = other.normal.textColor, background = other.normal.background };
        fontSize = other.fontSize;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
    }
}

/// <summary>The styles the overlay uses when a call gives none.</summary>
public static class GUISkin
{
    public static GUIStyle label { get; } = new() { wordWrap = true };

    public static GUIStyle button { get; } = new()
    {
        normal = { background = new Color(0.25f, 0.25f, 0.25f, 0.85f) },
        alignment = TextAnchor.MiddleCenter,
    };

    public static GUIStyle textField { get; } = new()
    {
        normal = { background = new Color(0.1f, 0.1f, 0.1f, 0.85f) },
        alignment = TextAnchor.MiddleLeft,
    };
}
