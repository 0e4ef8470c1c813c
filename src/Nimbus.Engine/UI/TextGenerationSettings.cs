using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>Everything that decides how a string is laid out in a rectangle.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    /// <summary>Canvas pixels per unit: glyphs are rasterized at fontSize × scaleFactor for crisp text.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>Size of the rectangle to fill.</summary>
    public Vector2 generationExtents;
    /// <summary>Pivot of the rectangle: output positions are relative to it.</summary>
    public Vector2 pivot;
    public bool generateOutOfBounds;
    /// <summary>A text that does not fit ends with "…" on its last shown line.</summary>
    public bool ellipsis;

    public bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color == o.color && fontSize == o.fontSize && lineSpacing == o.lineSpacing
        && richText == o.richText && scaleFactor == o.scaleFactor && fontStyle == o.fontStyle && textAnchor == o.textAnchor
        && alignByGeometry == o.alignByGeometry && resizeTextForBestFit == o.resizeTextForBestFit
        && resizeTextMinSize == o.resizeTextMinSize && resizeTextMaxSize == o.resizeTextMaxSize
        && verticalOverflow == o.verticalOverflow && horizontalOverflow == o.horizontalOverflow
        && generationExtents == o.generationExtents && pivot == o.pivot && generateOutOfBounds == o.generateOutOfBounds
        && ellipsis == o.ellipsis;

    public override bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(font, fontSize, generationExtents, textAnchor, scaleFactor);
}

/// <summary>Where one character of the string sits: cursor position (top of its line) and advance, in local units.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>One laid-out line: its first character index in the string, height and top edge, in local units.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}
