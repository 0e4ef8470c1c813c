/*
 * Checks the triangles an Image produces for its fill, slice, tile and aspect settings, and the
 * sizes that layout takes from images and text. A typical test makes a graphic with Make, sets its
 * properties, calls Frame so the canvas rebuilds, then reads the vertices through Stream, Bounds
 * or Area. Properties set after a Frame show up in the geometry only once Frame has run again.
 * Expected coordinates are relative to the centre of the rectangle, so a width of 100 spans -50 to
 * 50.
 */
using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ImageTests : UITest
{
    private static Sprite MakeSprite(int w, int h, Vector4 border = default) =>
        Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, border);

    /// <summary>
    /// Min and Max throw on an empty sequence, so a graphic that drew nothing fails here instead of
    /// yielding a zero box.
    /// </summary>
    private (Vector2 min, Vector2 max) Bounds(Graphic g)
    {
        var vs = Stream(g);
        return (new Vector2(vs.Min(v => v.position.X), vs.Min(v => v.position.Y)), new Vector2(vs.Max(v => v.position.X), vs.Max(v => v.position.Y)));
    }

    /// <summary>Area covered by the triangle stream.</summary>
    private static float Area(Graphic g)
    {
        var vs = g.canvasRenderer.vertices;
        float a = 0;
        for (int i = 0; i + 2 < vs.Count; i += 3)
        {
            var p = vs[i].position; var q = vs[i + 1].position; var r = vs[i + 2].position;
            // Half the absolute cross product of two edges is the triangle's area. Taking it per
            // triangle makes winding irrelevant, but overlapping triangles are counted twice.
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    /// <summary>
    /// The square covers 10000 units, so horizontal, vertical and full-circle cases expect 10000
    /// times the amount, for example 2500 at 0.25. A Radial90 wipe at 0.5 turns 45 degrees and cuts
    /// along the diagonal, giving 5000. NaN marks a case with no simple expected value.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 2, 0.3f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 3, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 1, 1f)]
    public void Filled_images_cover_the_filled_share_of_a_square(Image.FillMethod method, int origin, float amount)
    {
        var img = Make<Image>("img", new Vector2(100, 100));
        img.sprite = MakeSprite(10, 10);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        Frame();
        // a square's radial wipes are not proportional to the angle except at multiples of 45 degrees
        float expected = method switch
        {
            Image.FillMethod.Radial90 => amount == 0.5f ? 5000 : float.NaN,
            Image.FillMethod.Radial180 => float.NaN,
            _ => 10000 * amount,
        };
        // NaN never equals itself, hence IsNaN. Radial180 at 0.3 only has to land between 100 and
        // 4800; the exact cases are compared after rounding to whole units.
        if (float.IsNaN(expected)) Assert.InRange(Area(img), 100, 10000 * amount * 1.6f);
        else Assert.Equal(expected, Area(img), 0);
    }

    [Fact]
    public void A_horizontal_fill_from_the_right_keeps_the_right_edge_and_cuts_its_uvs()
    {
        var img = Make<Image>("img", new Vector2(100, 20));
        img.sprite = MakeSprite(10, 10);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillOrigin = (int)Image.OriginHorizontal.Right;
        img.fillAmount = 0.3f;
        Frame();
        var (min, max) = Bounds(img);
        // Thirty percent of 100 units is 30, measured back from the right edge at 50, so the left
        // edge lands at 20. The uvs are cut by the same share and start at 1 - 0.3 = 0.7.
        Assert.Equal(20f, min.X, 3);
        Assert.Equal(50f, max.X, 3);
        Assert.Equal(0.7f, Stream(img).Min(v => v.uv0.X), 3);
    }

    [Fact]
    public void Sliced_borders_keep_their_size_and_shrink_only_when_the_rectangle_is_too_small()
    {
        var img = Make<Image>("img", new Vector2(200, 100));
        img.sprite = MakeSprite(30, 30, new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;
        Frame();
        Assert.Equal(54, Stream(img).Count); // nine quads
        var xs = Stream(img).Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray();
        // The 10-unit borders stay unscaled at both ends of a rectangle reaching from -100 to 100.
        // Distinct compares floats exactly, so neighbouring quads must share identical
        // coordinates.
        Assert.Equal(new[] { -100f, -90f, 90f, 100f }, xs);

        img.rectTransform.sizeDelta = new Vector2(10, 100);
        img.fillCenter = false;
        Frame();
        xs = Stream(img).Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray();
        // Two borders of 10 do not fit into a width of 10, so each is scaled to 5 and they meet at
        // 0, leaving the middle column without width.
        Assert.Equal(new[] { -5f, 0f, 5f }, xs);
    }

    [Fact]
    public void Tiled_images_repeat_the_centre_at_its_native_size()
    {
        var img = Make<Image>("img", new Vector2(100, 30));
        img.sprite = MakeSprite(40, 30);
        img.type = Image.Type.Tiled;
        Frame();
        // 40-unit tiles over 100 units: two whole and one half tile, the last with half the uv range
        Assert.Equal(18, Stream(img).Count);
        // The tiles start at -50, -10 and 30. The last has 20 of its 40 units left before the edge
        // at 50, so its uv stops at 0.5. One row suffices because the height equals the sprite's
        // 30.
        Assert.Equal(0.5f, Stream(img).Where(v => v.position.X == 50).Max(v => v.uv0.X), 3);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_along_the_pivot()
    {
        var img = Make<Image>("img", new Vector2(200, 100));
        img.sprite = MakeSprite(50, 50);
        img.preserveAspect = true;
        Frame();
        var (min, max) = Bounds(img);
        // The square sprite is limited by the height of 100, so it occupies 100 by 100 in the
        // middle of the 200-wide rectangle.
        Assert.Equal(new Vector2(-50, -50), min);
        Assert.Equal(new Vector2(50, 50), max);
    }

    [Fact]
    public void Native_size_follows_the_sprite_and_pixels_per_unit()
    {
        var img = Make<Image>("img", new Vector2(10, 10));
        img.sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 200);
        img.SetNativeSize();
        // At 200 pixels per unit the 64 by 32 sprite comes out at half its pixel size.
        // SetNativeSize writes sizeDelta directly, so no Frame is needed.
        Assert.Equal(new Vector2(32, 16), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void Without_a_sprite_an_image_is_a_plain_rectangle_in_its_colour()
    {
        var img = Make<Image>("img", new Vector2(40, 20));
        img.color = new Color(0, 1, 0, 0.5f);
        Frame();
        Assert.Equal(6, Stream(img).Count);
        // An alpha of 0.5 is 127.5 in bytes and rounds up to 128.
        Assert.All(Stream(img), v => Assert.Equal(new Color32(0, 255, 0, 128), v.color));
        Assert.Same(Texture2D.whiteTexture, img.canvasRenderer.GetTexture());
    }
}

[Collection("Engine")]
public sealed class GraphicLayoutTests : UITest
{
    [Fact]
    public void A_content_size_fitter_sizes_text_and_images_to_what_they_show()
    {
        var text = Make<Text>("t", new Vector2(10, 10));
        text.fontSize = 20;
        text.text = "abcd";
        var fitter = text.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var img = Make<Image>("i", new Vector2(10, 10));
        img.sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        var imgFitter = img.gameObject.AddComponent<ContentSizeFitter>();
        imgFitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        imgFitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frame();
        // the box font: narrow glyphs advance half the size, lines are one size tall
        Assert.Equal(new Vector2(40, 20), text.rectTransform.rect.size);
        Assert.Equal(new Vector2(64, 32), img.rectTransform.rect.size);
        // Only the text changes here; the next Frame must notice that and run the fitter again,
        // giving 8 × 10 = 80.
        text.text = "abcdefgh";
        Frame();
        Assert.Equal(80f, text.rectTransform.rect.width);
    }
}
