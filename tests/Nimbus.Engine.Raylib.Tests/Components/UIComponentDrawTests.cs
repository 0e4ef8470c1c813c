using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.UI;
using static Nimbus.Engine.Raylib.Tests.ScenePixels;

namespace Nimbus.Engine.Raylib.Tests.Components;

/// <summary>The framework's UI components drawn through the real device under the window.</summary>
[Collection("Window")]
public sealed class UIComponentDrawTests
{
    private readonly WindowFixture _window;

    public UIComponentDrawTests(WindowFixture window) { _window = window; }

    private static bool IsBlue(Color32 c) => c.b > 200 && c.r < 60 && c.g < 60;

    [Fact]
    public void Both_outlines_ring_their_glyphs_in_their_own_colours()
    {
        var font = ChineseFont(_window);
        var px = Draw(_window, "outline-two-colours", canvas =>
        {
            var red = PlaceText(canvas.transform, font, 36, "IH", 140, 60);
            var prepared = new Material(Shader.Find(UIOutLine.ShaderName)!);
            prepared.SetColor("_OutlineColor", Color.red);
            prepared.SetFloat("_OutlineWidth", 2);
            red.material = prepared;
            red.gameObject.AddComponent<UIOutLine>().OutlineWidth = 3;

            var blue = PlaceText(canvas.transform, font, 36, "IH", 140, 60);
            ((RectTransform)blue.transform).anchoredPosition = new Vector2(20, -120);
            blue.material = new Material(Shader.Find(OutlineBatter.ShaderName)!);
            var batter = blue.gameObject.AddComponent<OutlineBatter>();
            batter.OutlineColor = Color.blue;
            batter.OutlineWidth = 3;
        });

        int width = WindowFixture.Width, height = WindowFixture.Height;
        Assert.True(px.Count(0, 0, width, height / 2, IsBright) > 50, "the upper glyphs drawn");
        Assert.True(px.Count(0, 0, width, height / 2, IsRed) > 50, "the red ring drawn");
        Assert.Equal(0, px.Count(0, 0, width, height / 2, IsBlue));
        Assert.True(px.Count(0, height / 2, width, height, IsBlue) > 50, "the blue ring drawn");
        Assert.Equal(0, px.Count(0, height / 2, width, height, IsRed));
        // the ring hugs the glyphs: nothing coloured far right of the text
        Assert.Equal(0, px.Count(120, 0, width, height, c => IsRed(c) || IsBlue(c)));
    }

    [Fact]
    public void A_mirrored_picture_is_drawn_whole_from_its_left_half()
    {
        // the left half of a picture: red on its outer quarter, green towards the middle
        var tex = new Texture2D(20, 10) { filterMode = FilterMode.Point };
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 20; x++)
                tex.SetPixel(x, y, x < 10 ? Color.red : Color.green);
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 20, 10), new Vector2(0.5f, 0.5f));
        var px = Draw(_window, "mirrored-half", canvas =>
        {
            var image = Place<Image>(canvas.transform, 40, 40, 240, 100);
            image.sprite = sprite;
            image.gameObject.AddComponent<MirrorImage>();
        });

        // red, green | green, red across the 240 pixels
        Assert.True(IsRed(px.At(50, 90)) && IsRed(px.At(95, 90)));
        Assert.True(IsGreen(px.At(105, 90)) && IsGreen(px.At(155, 90)));
        Assert.True(IsGreen(px.At(165, 90)) && IsGreen(px.At(215, 90)));
        Assert.True(IsRed(px.At(225, 90)) && IsRed(px.At(270, 90)));
        Assert.True(IsBlack(px.At(30, 90)) && IsBlack(px.At(290, 90)));
    }

    [Fact]
    public void A_gradient_text_runs_from_its_top_colour_to_its_bottom_colour()
    {
        var font = ChineseFont(_window);
        var px = Draw(_window, "gradient-text", canvas =>
        {
            var t = PlaceText(canvas.transform, font, 80, "██", 280, 120);
            t.gameObject.AddComponent<GradientText>().SetColor(Color.red, Color.blue);
        });

        // the full blocks: red above, blue below, a blend between
        int top = -1, bottom = -1;
        for (int y = 0; y < WindowFixture.Height && top < 0; y++) if (px.At(40, y).a > 0 && (px.At(40, y).r > 30 || px.At(40, y).b > 30)) top = y;
        for (int y = WindowFixture.Height - 1; y >= 0 && bottom < 0; y--) if (px.At(40, y).r > 30 || px.At(40, y).b > 30) bottom = y;
        Assert.True(top >= 0 && bottom > top + 20, $"block drawn ({top}..{bottom})");
        Color32 upper = px.At(40, top + 2), lower = px.At(40, bottom - 2), middle = px.At(40, (top + bottom) / 2);
        Assert.True(upper.r > 180 && upper.b < 80, $"red at the top ({upper})");
        Assert.True(lower.b > 180 && lower.r < 80, $"blue at the bottom ({lower})");
        Assert.True(middle.r is > 60 and < 200 && middle.b is > 60 and < 200, $"a blend in the middle ({middle})");
    }

    [Fact]
    public void A_wrapped_link_is_underlined_on_both_of_its_lines()
    {
        var font = ChineseFont(_window);
        HrefText? link = null;
        var px = Draw(_window, "href-underline", canvas =>
        {
            link = Place<HrefText>(canvas.transform, 20, 20, 150, 120);
            link.font = font;
            link.fontSize = 24;
            link.text = "Walk to <href=\"gate\">the north gate</href> now";
        });

        static bool IsLinkBlue(Color32 c) => Math.Abs(c.r - 102) < 30 && Math.Abs(c.g - 204) < 30 && c.b > 220;
        var rows = Enumerable.Range(0, WindowFixture.Height).Where(y => px.Count(0, y, WindowFixture.Width, y + 1, IsLinkBlue) > 20).ToList();
        Assert.True(rows.Count >= 4, $"underline rows ({rows.Count})");
        // two separate bands, one under each line of the link
        int bands = rows.Where((y, i) => i == 0 || y != rows[i - 1] + 1).Count();
        Assert.Equal(2, bands);
        Assert.Equal(2, link!.hrefInfos[0].boxes.Count);
    }

    [Fact]
    public void A_circle_image_draws_its_sprite_as_a_disc_around_its_pivot()
    {
        var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, Color.red);
        tex.Apply();
        var px = Draw(_window, "circle-image", canvas =>
        {
            var circle = Place<CircleImage>(canvas.transform, 60, 20, 200, 200);
            ((RectTransform)circle.transform).pivot = new Vector2(0.5f, 0.5f);
            ((RectTransform)circle.transform).anchoredPosition = new Vector2(160, -120);
            circle.sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            circle.color = Color.green;   // does not tint the circle
        });

        // centre (160, 120), radius 100
        Assert.True(IsRed(px.At(160, 120)) && IsRed(px.At(255, 120)) && IsRed(px.At(160, 25)) && IsRed(px.At(95, 185)));
        Assert.True(IsBlack(px.At(80, 40)) && IsBlack(px.At(240, 200)), "the corners of the square stay empty");
        Assert.True(IsBlack(px.At(265, 120)), "nothing beyond the radius");
    }

    [Fact]
    public void The_guide_mask_covers_everything_but_a_hole_around_its_target()
    {
        var px = Draw(_window, "guide-mask", canvas =>
        {
            var target = Place<Image>(canvas.transform, 100, 80, 60, 40);
            target.color = Color.red;
            var mask = Place<MaskImage>(canvas.transform, 0, 0, WindowFixture.Width, WindowFixture.Height);
            mask.color = Color.green;
            mask.SetTarget(target.rectTransform, false);
        });

        // the target (100..160, 80..120) shows through the hole, which is 10 wider on each side
        Assert.True(IsRed(px.At(130, 100)));
        Assert.True(IsBlack(px.At(95, 100)) && IsBlack(px.At(165, 100)) && IsBlack(px.At(130, 75)) && IsBlack(px.At(130, 125)));
        Assert.True(IsGreen(px.At(85, 100)) && IsGreen(px.At(175, 100)) && IsGreen(px.At(130, 65)) && IsGreen(px.At(130, 135)));
        Assert.True(IsGreen(px.At(5, 5)) && IsGreen(px.At(315, 235)));
    }
}
