namespace Nimbus.Engine.Rendering;

/// <summary>Where a glyph sits in a font's atlas and how it is placed on a line.</summary>
public struct CharacterInfo
{
    public int index;
    public int size;
    public FontStyle style;
    /// <summary>Horizontal advance in pixels.</summary>
    public float advance;
    /// <summary>Bitmap box in pixels: x from the pen position, y down from the line top.</summary>
    public int minX, maxX, top, bottom;
    /// <summary>Texture coordinates of the bitmap: bottom-left and top-right.</summary>
    public float uMin, vMin, uMax, vMax;
    public int glyphWidth => maxX - minX;
    public int glyphHeight => bottom - top;
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A growing texture that glyphs are packed into on first use (shelf packing), so any
/// character the font has can be drawn without preparing a character set.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private const int MaxSize = 4096;
    private readonly Dictionary<(int cp, int size, FontStyle style), CharacterInfo> _glyphs = new();
    private readonly IFontFace _face;
    private int _shelfX, _shelfY, _shelfHeight;

    public GlyphAtlas(IFontFace face, int size = 512)
    {
        _face = face;
        texture = NewTexture(size);
    }

    public Texture2D texture { get; private set; }

    /// <summary>Bumped when the atlas is rebuilt at a larger size: every texture coordinate handed out before is stale.</summary>
    public int generation { get; private set; }

    private static Texture2D NewTexture(int size)
    {
        var t = new Texture2D(size, size) { name = "Font Texture", filterMode = FilterMode.Bilinear };
        // white texels with zero coverage, so that the border filters to transparent white
        Array.Fill(t.pixels, new Color32(255, 255, 255, 0));
        t.Apply();
        return t;
    }

    public bool TryGet(int codepoint, int size, FontStyle style, out CharacterInfo info)
    {
        if (_glyphs.TryGetValue((codepoint, size, style), out info)) return true;
        if (!_face.TryRasterize(codepoint, size, out var bmp)) return false;
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic) bmp = Embolden(bmp);
        // a glyph larger than the largest atlas cannot be drawn at all
        if (bmp.Width + 2 * Padding > MaxSize || bmp.Height + 2 * Padding > MaxSize) return false;
        while (!TryPlace(bmp, out info))
        {
            if (texture.width >= MaxSize)
            {
                // full at the largest size: start over with only what is asked from now on
                _glyphs.Clear();
                Rebuild(texture.width);
            }
            else
            {
                Rebuild(texture.width * 2);
            }
        }
        info.index = codepoint;
        info.size = size;
        info.style = style;
        _glyphs[(codepoint, size, style)] = info;
        texture.Apply();
        return true;
    }

    private void Rebuild(int size)
    {
        var keys = _glyphs.Keys.ToArray();
        _glyphs.Clear();
        var old = texture;
        texture = NewTexture(size);
        Object.Destroy(old);
        _shelfX = _shelfY = _shelfHeight = 0;
        generation++;
        foreach (var (cp, sz, st) in keys)
        {
            if (!_face.TryRasterize(cp, sz, out var bmp)) continue;
            if (st is FontStyle.Bold or FontStyle.BoldAndItalic) bmp = Embolden(bmp);
            if (!TryPlace(bmp, out var info)) break;
            info.index = cp;
            info.size = sz;
            info.style = st;
            _glyphs[(cp, sz, st)] = info;
        }
    }

    private bool TryPlace(in GlyphBitmap bmp, out CharacterInfo info)
    {
        info = default;
        int w = bmp.Width, h = bmp.Height, size = texture.width;
        if (_shelfX + w + Padding > size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > size || w + Padding > size) return false;
        int x = _shelfX + Padding, yTop = _shelfY + Padding;
        var px = texture.pixels;
        for (int row = 0; row < h; row++)
        {
            // atlas rows run bottom-up; bitmap rows top-down
            int dst = (size - 1 - (yTop + row)) * size + x;
            for (int col = 0; col < w; col++)
                px[dst + col] = new Color32(255, 255, 255, bmp.Alpha[row * w + col]);
        }
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        float s = size;
        info = new CharacterInfo
        {
            advance = bmp.Advance,
            minX = bmp.OffsetX,
            maxX = bmp.OffsetX + w,
            top = bmp.OffsetY,
            bottom = bmp.OffsetY + h,
            uMin = x / s,
            uMax = (x + w) / s,
            vMax = (size - yTop) / s,
            vMin = (size - yTop - h) / s,
        };
        return true;
    }

    /// <summary>Synthetic bold: each row is widened by one pixel (max of a pixel and its left neighbour).</summary>
    private static GlyphBitmap Embolden(GlyphBitmap bmp)
    {
        if (bmp.Width == 0) return bmp;
        int w = bmp.Width + 1;
        var alpha = new byte[w * bmp.Height];
        for (int row = 0; row < bmp.Height; row++)
            for (int col = 0; col < w; col++)
            {
                byte a = col < bmp.Width ? bmp.Alpha[row * bmp.Width + col] : (byte)0;
                byte b = col > 0 ? bmp.Alpha[row * bmp.Width + col - 1] : (byte)0;
                alpha[row * w + col] = Math.Max(a, b);
            }
        return bmp with { Width = w, Alpha = alpha, Advance = bmp.Advance + 1 };
    }
}
