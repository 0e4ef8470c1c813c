namespace Nimbus.Engine.Rendering;

/// <summary>
/// One rasterized glyph: an alpha coverage bitmap (rows top-down) and its placement.
/// <see cref="OffsetY"/> is the distance from the top of the line to the top of the bitmap.
/// </summary>
public readonly record struct GlyphBitmap(int Width, int Height, byte[] Alpha, int OffsetX, int OffsetY, float Advance);

/// <summary>A loaded font file that can rasterize glyphs at any pixel size.</summary>
public interface IFontFace
{
    /// <summary>False when the font has no glyph for the codepoint.</summary>
    bool TryRasterize(int codepoint, int pixelSize, out GlyphBitmap glyph);
}

/// <summary>Turns font file bytes into a face; the backend supplies the real one.</summary>
public interface IFontRasterizer
{
    /// <summary>The face, or null when the bytes are not a font this rasterizer reads.</summary>
    IFontFace? Load(byte[] fontData);
}

/// <summary>
/// The rasterizer used without a graphics backend: every glyph is a solid box with fixed
/// proportions, so layout is exact and predictable in headless runs.
/// </summary>
public sealed class BoxGlyphRasterizer : IFontRasterizer, IFontFace
{
    public static readonly BoxGlyphRasterizer Instance = new();

    public IFontFace? Load(byte[] fontData) => this;

    /// <summary>Width of a glyph box as a fraction of the pixel size (wide characters get twice that).</summary>
    public const float AdvanceRatio = 0.5f;

    public bool TryRasterize(int codepoint, int pixelSize, out GlyphBitmap glyph)
    {
        bool wide = codepoint >= 0x2E80;
        int advance = Math.Max(1, (int)(pixelSize * AdvanceRatio * (wide ? 2 : 1)));
        int w = Math.Max(1, advance - 2);
        int top = Math.Max(0, pixelSize / 5);
        int h = Math.Max(1, pixelSize - 2 * top);
        if (codepoint == ' ' || codepoint == '\t')
        {
            glyph = new GlyphBitmap(0, 0, Array.Empty<byte>(), 0, 0, advance);
            return true;
        }
        var alpha = new byte[w * h];
        Array.Fill(alpha, (byte)255);
        glyph = new GlyphBitmap(w, h, alpha, 1, top, advance);
        return true;
    }
}
