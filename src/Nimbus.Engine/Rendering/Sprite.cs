using System.Numerics;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// A rectangle of a texture, with a pivot and nine-slice borders, that images draw.
/// Rectangles are in texture pixels with y up from the bottom row.
/// </summary>
public sealed class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's area in the texture, in pixels.</summary>
    public Rect rect { get; }

    /// <summary>The area that holds pixels; equal to <see cref="rect"/> since sprites are not trimmed.</summary>
    public Rect textureRect => rect;

    /// <summary>Pivot in pixels from the sprite's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <param name="pivot">Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</param>
    /// <param name="border">Left, bottom, right, top borders in pixels.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite rectangle {rect.x},{rect.y} {rect.width}x{rect.height} lies outside the {texture.width}x{texture.height} texture", nameof(rect));
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.width || border.Y + border.W > rect.height)
            throw new ArgumentException("sprite borders must be non-negative and fit inside the rectangle", nameof(border));
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit, border)
        {
            name = texture.name,
        };
    }

    /// <summary>Texture coordinates of the whole sprite: u-min, v-min, u-max, v-max.</summary>
    public Vector4 outerUV
    {
        get
        {
            float w = texture.width, h = texture.height;
            return new Vector4(rect.x / w, rect.y / h, rect.xMax / w, rect.yMax / h);
        }
    }

    /// <summary>Texture coordinates of the area inside the borders.</summary>
    public Vector4 innerUV
    {
        get
        {
            float w = texture.width, h = texture.height;
            return new Vector4((rect.x + border.X) / w, (rect.y + border.Y) / h, (rect.xMax - border.Z) / w, (rect.yMax - border.W) / h);
        }
    }

    /// <summary>Transparent margins cut off the sprite: left, bottom, right, top (none for untrimmed sprites).</summary>
    public Vector4 padding => Vector4.Zero;
}
