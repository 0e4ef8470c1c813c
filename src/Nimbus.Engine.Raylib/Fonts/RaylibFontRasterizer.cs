using Nimbus.Engine.Rendering;
using Raylib_cs;

namespace Nimbus.Engine.Raylib.Fonts;

/// <summary>Rasterizes TrueType glyphs with raylib's font loader (no window needed).</summary>
public sealed class RaylibFontRasterizer : IFontRasterizer
{
    public IFontFace? Load(byte[] fontData)
    {
        var single = TrueTypeCollection.ExtractFace(fontData);
        if (single is null || single.Length < 12) return null;
        var face = new Face(single);
        // a font that cannot produce a common glyph is not a font raylib can read
        return face.TryRasterize('A', 16, out var probe) && probe.Width > 0 ? face : null;
    }

    private sealed class Face : IFontFace
    {
        private readonly byte[] _data;

        public Face(byte[] data) { _data = data; }

        public unsafe bool TryRasterize(int codepoint, int pixelSize, out GlyphBitmap glyph)
        {
            glyph = default;
            int cp = codepoint;
            GlyphInfo* info;
            fixed (byte* p = _data)
                info = Raylib_cs.Raylib.LoadFontData(p, _data.Length, pixelSize, &cp, 1, FontType.Default);
            if (info == null) return false;
            try
            {
                var g = info[0];
                int w = g.Image.Width, h = g.Image.Height;
                bool blank = codepoint is ' ' or '\t' or 0x3000 || g.Image.Data == null;
                if (!blank && g.AdvanceX == 0 && w == 0) return false;
                var alpha = blank ? Array.Empty<byte>() : new ReadOnlySpan<byte>(g.Image.Data, w * h).ToArray();
                glyph = blank
                    ? new GlyphBitmap(0, 0, alpha, 0, 0, g.AdvanceX)
                    : new GlyphBitmap(w, h, alpha, g.OffsetX, g.OffsetY, g.AdvanceX);
                return true;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadFontData(info, 1);
            }
        }
    }
}
