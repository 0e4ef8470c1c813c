using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextGeneratorTests
{
    // the box font: advance = size / 2 for narrow, size for wide characters; line height = size
    private static readonly Font Box = Font.CreateBoxFont();

    private static TextGenerationSettings Settings(float width, float height, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode h = HorizontalWrapMode.Wrap, VerticalWrapMode v = VerticalWrapMode.Truncate, int size = 20) => new()
    {
        font = Box,
        color = Color.white,
        fontSize = size,
        lineSpacing = 1,
        richText = true,
        scaleFactor = 1,
        textAnchor = anchor,
        horizontalOverflow = h,
        verticalOverflow = v,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0, 1),
        resizeTextMinSize = 4,
        resizeTextMaxSize = 60,
    };

    [Theory]
    [InlineData("abc", 12)]
    [InlineData("a b c", 12)]
    [InlineData("a\nb\n\nc", 12)]
    [InlineData("a\tb", 12)]
    [InlineData("中文 测试", 16)]
    [InlineData("<color=#ff0000>red</color> <b>x</b>", 16)]
    [InlineData("< not a tag >", 36)]
    [InlineData("<noparse><b>x</b></noparse>", 32)]
    [InlineData("<b>a</b><noparse><i>", 16)]
    [InlineData("", 0)]
    public void Four_vertices_per_visible_character_and_none_for_spaces_breaks_or_tags(string text, int expected)
    {
        var g = new TextGenerator();
        Assert.True(g.Populate(text, Settings(1000, 1000)));
        Assert.Equal(expected, g.vertexCount);
    }

    [Theory]
    [InlineData("<b>bold?</b>")]
    [InlineData("a </noparse><color=red>x")]
    [InlineData("<noparse>")]
    public void Escaped_markup_shows_every_character_as_typed(string typed)
    {
        var g = new TextGenerator();
        Assert.True(g.Populate(Text.EscapeMarkup(typed), Settings(10000, 1000)));
        Assert.Equal(4 * typed.Count(c => c != ' '), g.vertexCount);
        var plain = new TextGenerator();
        var settings = Settings(10000, 1000);
        settings.richText = false;
        plain.Populate(typed, settings);
        Assert.Equal(plain.verts.Select(v => v.position.X), g.verts.Select(v => v.position.X));
    }

    [Fact]
    public void Glyph_quads_come_in_text_order_top_left_top_right_bottom_right_bottom_left()
    {
        var g = new TextGenerator();
        g.Populate("ab", Settings(1000, 100));
        var v = g.verts;
        for (int q = 0; q < 2; q++)
        {
            var tl = v[4 * q].position; var tr = v[4 * q + 1].position; var br = v[4 * q + 2].position; var bl = v[4 * q + 3].position;
            Assert.True(tl.X < tr.X && tl.Y == tr.Y, "top edge left to right");
            Assert.True(br.X == tr.X && br.Y < tr.Y, "right edge downwards");
            Assert.True(bl.X == tl.X && bl.Y == br.Y, "bottom edge");
        }
        Assert.True(v[4].position.X > v[1].position.X, "second glyph right of the first");
    }

    [Fact]
    public void Words_wrap_at_spaces_and_wide_characters_anywhere()
    {
        var g = new TextGenerator();
        // 20px font: "aaaa" is 40 wide, so in 85px "aaaa bbbb" breaks before "bbbb"
        g.Populate("aaaa bbbb", Settings(85, 1000));
        Assert.Equal(2, g.lineCount);
        Assert.Equal(5, g.lines[1].startCharIdx);

        // wide characters are 20 wide: five fit in 100px, the sixth starts a new line
        g.Populate("一二三四五六七", Settings(100, 1000));
        Assert.Equal(2, g.lineCount);
        Assert.Equal(5, g.lines[1].startCharIdx);

        // a word longer than the line is cut where it overflows
        g.Populate("aaaaaaaaaaaa", Settings(50, 1000));
        Assert.Equal(3, g.lineCount);
        Assert.Equal(5, g.lines[1].startCharIdx);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var g = new TextGenerator();
        g.Populate("a\nb\nc", Settings(100, 45));
        Assert.Equal(2, g.lineCount);
        Assert.Equal(8, g.vertexCount);
        g.Populate("a\nb\nc", Settings(100, 45, v: VerticalWrapMode.Overflow));
        Assert.Equal(3, g.lineCount);
        Assert.Equal(12, g.vertexCount);
    }

    [Theory]
    // the box font: 10 pixels a narrow character at size 20; the ellipsis is one narrow character
    [InlineData("abcdefghij", 60, HorizontalWrapMode.Overflow, "abcde…")]
    [InlineData("abcde", 60, HorizontalWrapMode.Overflow, "abcde")]
    [InlineData("abc defghij", 60, HorizontalWrapMode.Overflow, "abc d…")]
    [InlineData("abcd efgh ijkl", 100, HorizontalWrapMode.Wrap, "abcd efgh…")]
    [InlineData("abc\nd", 100, HorizontalWrapMode.Wrap, "abc…")]
    public void A_text_that_does_not_fit_ends_with_an_ellipsis(string text, float width, HorizontalWrapMode h, string shown)
    {
        var g = new TextGenerator();
        var settings = Settings(width, 25, h: h);
        settings.ellipsis = true;
        g.Populate(text, settings);
        Assert.Equal(4 * shown.Count(c => c != ' '), g.vertexCount);
        float right = g.verts.Max(v => v.position.X);
        Assert.True(right <= width + 0.5f, "inside the width: " + right);
        Assert.Equal(text.Length, g.characters.Count);
    }

    [Fact]
    public void Without_wrapping_a_line_runs_past_the_rectangle()
    {
        var g = new TextGenerator();
        g.Populate("aaaa bbbb", Settings(30, 100, h: HorizontalWrapMode.Overflow));
        Assert.Equal(1, g.lineCount);
        Assert.True(g.verts[^2].position.X > 30);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, -40f)]
    [InlineData(TextAnchor.LowerRight, 80f, -80f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float left, float top)
    {
        // one 20×20 wide glyph in a 100×100 rectangle whose pivot is its top-left corner
        var g = new TextGenerator();
        g.Populate("中", Settings(100, 100, anchor));
        // the box glyph is inset by its bearing and its top gap
        var tl = g.verts[0].position;
        Assert.Equal(left + 1, tl.X, 3);
        Assert.Equal(top - 4, tl.Y, 3);
    }

    [Fact]
    public void Rich_text_colours_and_sizes_apply_inside_their_tags()
    {
        var g = new TextGenerator();
        g.Populate("a<color=#00ff00>b</color><size=40>c</size>", Settings(1000, 1000));
        Assert.Equal(12, g.vertexCount);
        Assert.Equal(new Color32(255, 255, 255, 255), g.verts[0].color);
        Assert.Equal(new Color32(0, 255, 0, 255), g.verts[4].color);
        float h0 = g.verts[0].position.Y - g.verts[3].position.Y;
        float h2 = g.verts[8].position.Y - g.verts[11].position.Y;
        Assert.True(h2 > h0 * 1.8f, "the sized glyph is about twice as tall");
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var g = new TextGenerator();
        var s = Settings(100, 40);
        s.resizeTextForBestFit = true;
        g.Populate("abcd", s);
        // four narrow glyphs of size n are 2n wide: 50 fits 100px but the line height caps it at 40
        Assert.Equal(40, g.fontSizeUsedForBestFit);
        // advances are whole pixels (size / 2 rounded down): ten glyphs fit in one line up to size 21
        g.Populate("abcdefghij", s);
        Assert.Equal(21, g.fontSizeUsedForBestFit);
    }

    [Fact]
    public void Preferred_sizes_measure_the_unwrapped_width_and_the_wrapped_height()
    {
        var g = new TextGenerator();
        Assert.Equal(90, g.GetPreferredWidth("aaaa bbbb", Settings(0, 0)));
        Assert.Equal(40, g.GetPreferredHeight("aaaa bbbb", Settings(85, 0)));
    }

    /// <summary>The box font with "g", "p" and "y" reaching a fifth of the size below the baseline.</summary>
    private sealed class DescenderFace : IFontRasterizer, IFontFace
    {
        public IFontFace Load(byte[] fontData) => this;

        public bool TryRasterize(int codepoint, int pixelSize, out GlyphBitmap glyph)
        {
            BoxGlyphRasterizer.Instance.TryRasterize(codepoint, pixelSize, out glyph);
            if (codepoint is 'g' or 'p' or 'y')
                glyph = glyph with { Height = pixelSize - glyph.OffsetY, Alpha = new byte[glyph.Width * (pixelSize - glyph.OffsetY)] };
            return true;
        }
    }

    [Fact]
    public void Italic_slants_every_glyph_about_the_baseline_so_the_gaps_between_them_stay()
    {
        using var host = new HeadlessHost();
        Font.rasterizer = new DescenderFace();
        var settings = Settings(1000, 100);
        settings.font = Font.FromBytes("Descender", [0]);
        var upright = new TextGenerator();
        upright.Populate("y x", settings);
        settings.fontStyle = FontStyle.Italic;
        var italic = new TextGenerator();
        italic.Populate("y x", settings);

        // the box glyph "x" stands on the baseline
        float baseline = upright.verts[7].position.Y, xTop = upright.verts[4].position.Y;
        Assert.True(upright.verts[3].position.Y < baseline, "the fixture's y reaches below the baseline");
        Assert.True(italic.verts[4].position.X > italic.verts[7].position.X, "italic leans right");
        foreach (float height in new[] { baseline, xTop })
        {
            // the left edges of both glyphs at one height: as far apart as upright, and on the baseline where upright ones are
            float gap = LeftEdgeAt(italic, 1, height) - LeftEdgeAt(italic, 0, height);
            Assert.Equal(LeftEdgeAt(upright, 1, height) - LeftEdgeAt(upright, 0, height), gap, 3);
        }
        for (int q = 0; q < 2; q++) Assert.Equal(LeftEdgeAt(upright, q, baseline), LeftEdgeAt(italic, q, baseline), 3);
    }

    private static float LeftEdgeAt(TextGenerator g, int quad, float height)
    {
        var top = g.verts[4 * quad].position;
        var bottom = g.verts[4 * quad + 3].position;
        return bottom.X + (height - bottom.Y) * (top.X - bottom.X) / (top.Y - bottom.Y);
    }

    [Fact]
    public void Without_a_font_nothing_is_generated()
    {
        var g = new TextGenerator();
        var s = Settings(100, 100);
        s.font = null;
        Assert.False(g.Populate("abc", s));
        Assert.Equal(0, g.vertexCount);
    }
}
