using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using static Nimbus.Engine.Raylib.Tests.ScenePixels;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>Grows each glyph quad by a few units and records its texture rectangle in uv1/uv2, as outline effects do.</summary>
public sealed class GrowQuads : MonoBehaviour, IMeshModifier
{
    public float width = 3;

    public void ModifyMesh(VertexHelper vh)
    {
        var s = new List<UIVertex>();
        vh.GetUIVertexStream(s);
        for (int q = 0; q + 5 < s.Count; q += 6)
        {
            Vector2 pMin = new(float.MaxValue), pMax = new(float.MinValue), uMin = new(float.MaxValue), uMax = new(float.MinValue);
            for (int k = 0; k < 6; k++)
            {
                var v = s[q + k];
                pMin = Vector2.Min(pMin, new Vector2(v.position.X, v.position.Y));
                pMax = Vector2.Max(pMax, new Vector2(v.position.X, v.position.Y));
                uMin = Vector2.Min(uMin, new Vector2(v.uv0.X, v.uv0.Y));
                uMax = Vector2.Max(uMax, new Vector2(v.uv0.X, v.uv0.Y));
            }
            var centre = (pMin + pMax) / 2;
            var uvPerUnit = (uMax - uMin) / (pMax - pMin);
            for (int k = 0; k < 6; k++)
            {
                var v = s[q + k];
                float dx = v.position.X > centre.X ? width : -width, dy = v.position.Y > centre.Y ? width : -width;
                v.position += new Vector3(dx, dy, 0);
                v.uv0 += new Vector4(dx * uvPerUnit.X, dy * uvPerUnit.Y, 0, 0);
                v.uv1 = new Vector4(uMin, 0, 0);
                v.uv2 = new Vector4(uMax, 0, 0);
                s[q + k] = v;
            }
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(s);
    }
}

[Collection("Window")]
public sealed class UIDrawTests
{
    private readonly WindowFixture _window;

    public UIDrawTests(WindowFixture window) { _window = window; }

    private static Sprite Bordered()
    {
        // 12×12: a 4-pixel red frame around a green centre
        var tex = new Texture2D(12, 12) { filterMode = FilterMode.Point };
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 12; x++)
                tex.SetPixel(x, y, x < 4 || y < 4 || x >= 8 || y >= 8 ? Color.red : Color.green);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100, new Vector4(4, 4, 4, 4));
    }

    [Fact]
    public void A_red_image_is_red_in_its_rectangle_and_clipped_outside_its_mask()
    {
        var px = Draw(_window, "image-and-mask", canvas =>
        {
            var img = Place<Image>(canvas.transform, 20, 20, 100, 60);
            img.color = Color.red;
            var mask = Place<RectMask2D>(canvas.transform, 150, 20, 60, 60);
            var clipped = Place<Image>(mask.transform, -20, 10, 120, 30);
            clipped.color = Color.red;
        });
        Assert.True(IsRed(px.At(70, 50)));
        Assert.True(IsBlack(px.At(15, 50)) && IsBlack(px.At(125, 50)) && IsBlack(px.At(70, 85)));
        Assert.True(IsRed(px.At(180, 45)), "inside the mask");
        Assert.True(IsBlack(px.At(140, 45)), "left of the mask is cut");
        Assert.True(IsBlack(px.At(220, 45)), "right of the mask is cut");
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_at_their_size()
    {
        var px = Draw(_window, "sliced", canvas =>
        {
            var img = Place<Image>(canvas.transform, 20, 20, 200, 100);
            img.sprite = Bordered();
            img.type = Image.Type.Sliced;
        });
        // borders of 4 units on each side whatever the stretch
        Assert.True(IsRed(px.At(21, 70)) && IsRed(px.At(23, 70)), "left border");
        Assert.True(IsGreen(px.At(25, 70)), "centre starts after 4 units");
        Assert.True(IsRed(px.At(218, 70)) && IsGreen(px.At(214, 70)), "right border");
        Assert.True(IsRed(px.At(120, 21)) && IsGreen(px.At(120, 25)), "top border");
        Assert.True(IsGreen(px.At(120, 70)), "centre stretched");
    }

    [Fact]
    public void Text_draws_glyphs_inside_its_rectangle_and_nothing_for_spaces()
    {
        var font = ChineseFont(_window);
        Text? text = null;
        var px = Draw(_window, "text-latin", canvas =>
        {
            text = PlaceText(canvas.transform, font, 28, "HH      HH", h: 40);
        });
        int inside = px.Count(20, 20, 300, 60, IsBright);
        Assert.True(inside > 100, $"glyph pixels drawn: {inside}");
        Assert.Equal(0, px.Count(0, 0, WindowFixture.Width, 18, IsBright));
        Assert.Equal(0, px.Count(0, 62, WindowFixture.Width, WindowFixture.Height, IsBright));
        // the run of spaces between the two pairs stays empty
        var verts = text!.cachedTextGenerator.verts;
        Assert.Equal(16, verts.Count);
        float gapLeft = verts[5].position.X, gapRight = verts[8].position.X;
        Assert.True(gapRight - gapLeft > 20, $"gap of the spaces: {gapRight - gapLeft}");
        Assert.Equal(0, px.Count(20 + (int)gapLeft + 3, 20, 20 + (int)gapRight - 3, 60, IsBright));
    }

    [Fact]
    public void Chinese_text_renders_real_glyphs_from_the_system_font()
    {
        var font = ChineseFont(_window);
        var px = Draw(_window, "text-chinese", canvas =>
        {
            PlaceText(canvas.transform, font, 32, "网络连接中");
        });
        int lit = px.Count(20, 20, 300, 80, IsBright);
        int box = 5 * 32 * 32;
        Assert.InRange(lit, 200, box * 2 / 3); // strokes, not filled boxes
    }

    [Fact]
    public void The_outline_shader_colours_around_the_glyph_and_not_far_away()
    {
        var font = ChineseFont(_window);
        var px = Draw(_window, "text-outline", canvas =>
        {
            var t = PlaceText(canvas.transform, font, 36, "Io");
            var mat = new Material(Shader.Find("Nimbus/UI/OutlineShader")!);
            mat.SetColor("_OutlineColor", Color.red);
            mat.SetFloat("_OutlineWidth", 2);
            t.material = mat;
            t.gameObject.AddComponent<GrowQuads>();
            canvas.additionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
        });
        int red = px.Count(0, 0, WindowFixture.Width, WindowFixture.Height, IsRed);
        int white = px.Count(0, 0, WindowFixture.Width, WindowFixture.Height, c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(white > 50, $"glyph body drawn ({white})");
        Assert.True(red > 50, $"outline drawn ({red})");
        Assert.Equal(0, px.Count(160, 0, WindowFixture.Width, WindowFixture.Height, IsRed));
    }
}
