using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class DeviceDrawTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Matrix4x4 Screen = Matrix4x4.CreateOrthographicOffCenter(0, WindowFixture.Width, 0, WindowFixture.Height, -100, 100);
    private readonly WindowFixture _window;

    public DeviceDrawTests(WindowFixture window) { _window = window; }

    /// <summary>A batch of one quad given in window pixels with y down, drawn with <paramref name="material"/>.</summary>
    private static UIBatch Quad(float x0, float y0, float x1, float y1, Material material, Color32 color, Texture? texture = null,
        Vector4? clip = null, Vector4 uv = default)
    {
        if (uv == default) uv = new Vector4(0, 0, 1, 1);
        float h = WindowFixture.Height;
        var b = new UIBatch();
        var s = b.Reserve(6);
        (float x, float y, float u, float v)[] c =
        {
            (x0, h - y0, uv.X, uv.W), (x1, h - y0, uv.Z, uv.W), (x1, h - y1, uv.Z, uv.Y),
            (x1, h - y1, uv.Z, uv.Y), (x0, h - y1, uv.X, uv.Y), (x0, h - y0, uv.X, uv.W),
        };
        for (int i = 0; i < 6; i++)
        {
            var v = UIVertex.simpleVert;
            v.position = new Vector3(c[i].x, c[i].y, 0);
            v.color = color;
            v.uv0 = new Vector4(c[i].u, c[i].v, 0, 0);
            s[i] = v;
        }
        b.vertexCount = 6;
        b.draws.Add(new UIDrawCall
        {
            firstVertex = 0, vertexCount = 6, material = material, texture = texture,
            clipped = clip.HasValue, clipRect = clip ?? default,
        });
        b.version = 1;
        return b;
    }

    private Pixels Draw(params UIBatch[] batches) => _window.Run(d =>
    {
        d.SetRenderTarget(null);
        d.Clear(Color.black, true);
        foreach (var b in batches) d.DrawUI(b, Screen);
        var px = d.ReadPixels(null, out int w, out int h);
        return new Pixels(px, w, h);
    });

    private static Material UI() => new(Shader.Find(Shader.DefaultUIName)!);

    [Fact]
    public void Every_named_shader_compiles()
    {
        var failed = _window.Run(d =>
        {
            foreach (var name in Shader.BuiltInNames)
            {
                var s = Shader.Find(name)!;
                d.shaders.Get(s, 0);
                d.shaders.Get(s, 1);
            }
            return d.shaders.failures.ToArray();
        });
        Assert.Empty(failed);
    }

    [Fact]
    public void A_red_quad_is_red_exactly_where_its_rectangle_is()
    {
        var px = Draw(Quad(10, 10, 110, 60, UI(), Red));
        Assert.True(Pixels.Near(px.At(50, 30), Red));
        Assert.True(Pixels.Near(px.At(11, 11), Red));
        Assert.True(Pixels.Near(px.At(108, 58), Red));
        Assert.True(Pixels.Near(px.At(5, 30), new Color32(0, 0, 0, 255)));
        Assert.True(Pixels.Near(px.At(50, 65), new Color32(0, 0, 0, 255)));
        Assert.True(Pixels.Near(px.At(115, 30), new Color32(0, 0, 0, 255)));
    }

    [Fact]
    public void The_window_reads_back_opaque_where_a_half_transparent_quad_was_blended()
    {
        var px = Draw(Quad(10, 10, 60, 60, UI(), new Color32(255, 255, 255, 128)));
        var blended = px.At(30, 30);
        Assert.Equal(255, blended.a);
        Assert.InRange(blended.r, 100, 160);
        Assert.Equal(255, px.At(100, 100).a);
    }

    [Fact]
    public void A_clip_rectangle_cuts_the_quad()
    {
        // clip in batch coordinates (y up): keep x 40..80 only
        float h = WindowFixture.Height;
        var px = Draw(Quad(10, 10, 110, 60, UI(), Red, clip: new Vector4(40, 0, 80, h)));
        Assert.True(Pixels.Near(px.At(60, 30), Red));
        Assert.True(Pixels.Near(px.At(30, 30), new Color32(0, 0, 0, 255)));
        Assert.True(Pixels.Near(px.At(90, 30), new Color32(0, 0, 0, 255)));
    }

    [Fact]
    public void Textures_are_sampled_with_v_up_and_tinted_by_the_vertex_colour()
    {
        // bottom row green, top row blue
        var tex = new Texture2D(1, 2) { filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.green);
        tex.SetPixel(0, 1, Color.blue);
        tex.Apply();
        var px = Draw(Quad(0, 0, 100, 100, UI(), new Color32(255, 255, 255, 255), tex));
        Assert.True(Pixels.Near(px.At(50, 10), new Color32(0, 0, 255, 255)), "top half shows the top row");
        Assert.True(Pixels.Near(px.At(50, 90), new Color32(0, 255, 0, 255)), "bottom half shows the bottom row");

        var tinted = Draw(Quad(0, 0, 100, 100, UI(), new Color32(255, 255, 255, 128), Texture2D.whiteTexture));
        Assert.InRange(tinted.At(50, 50).r, 120, 136);
    }

    [Fact]
    public void Changing_pixels_after_a_draw_uploads_them_again()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 4).ToArray());
        tex.Apply();
        var mat = UI();
        Assert.True(Pixels.Near(Draw(Quad(0, 0, 50, 50, mat, new Color32(255, 255, 255, 255), tex)).At(25, 25), Red));
        tex.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 255, 255), 4).ToArray());
        tex.Apply();
        Assert.True(Pixels.Near(Draw(Quad(0, 0, 50, 50, mat, new Color32(255, 255, 255, 255), tex)).At(25, 25), new Color32(0, 0, 255, 255)));
    }

    [Fact]
    public void The_material_offset_scrolls_a_repeating_texture()
    {
        // left texel red, right texel green
        var tex = new Texture2D(2, 1) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(1, 0, Color.green);
        tex.Apply();
        var mat = UI();
        var plain = Draw(Quad(0, 0, 100, 50, mat, new Color32(255, 255, 255, 255), tex));
        Assert.True(Pixels.Near(plain.At(25, 25), Red));
        mat.mainTextureOffset = new Vector2(0.5f, 0);
        var scrolled = Draw(Quad(0, 0, 100, 50, mat, new Color32(255, 255, 255, 255), tex));
        Assert.True(Pixels.Near(scrolled.At(25, 25), new Color32(0, 255, 0, 255)));
        Assert.True(Pixels.Near(scrolled.At(75, 25), Red));
    }

    [Fact]
    public void Gray_shader_drops_colour_but_keeps_brightness()
    {
        var mat = new Material(Shader.Find("Nimbus/UI/GrayImage")!);
        var c = Draw(Quad(0, 0, 50, 50, mat, Red)).At(25, 25);
        Assert.Equal(c.r, c.g);
        Assert.Equal(c.g, c.b);
        Assert.InRange(c.r, 70, 82); // 0.299 of full red
    }

    [Fact]
    public void Circle_shader_cuts_the_sprite_to_its_texture_rectangle_circle()
    {
        var mat = new Material(Shader.Find("Nimbus/UI/UICircle")!);
        mat.SetVector("_UVBound", new Vector4(0, 0, 1, 1));
        var px = Draw(Quad(0, 0, 100, 100, mat, Red, Texture2D.whiteTexture));
        Assert.True(Pixels.Near(px.At(50, 50), Red), "centre drawn");
        Assert.True(Pixels.Near(px.At(50, 3), Red), "edge midpoint drawn");
        Assert.True(Pixels.Near(px.At(4, 4), new Color32(0, 0, 0, 255)), "corner cut away");
    }

    [Fact]
    public void A_value_set_by_one_material_does_not_leak_into_the_next()
    {
        var withBound = new Material(Shader.Find("Nimbus/UI/UICircle")!);
        withBound.SetVector("_UVBound", new Vector4(0, 0, 1, 1));
        var without = new Material(Shader.Find("Nimbus/UI/UICircle")!);
        var px = Draw(Quad(0, 0, 100, 100, withBound, Red, Texture2D.whiteTexture),
            Quad(120, 0, 220, 100, without, Red, Texture2D.whiteTexture));
        Assert.True(Pixels.Near(px.At(124, 4), Red), "no bound: the whole rectangle");
    }

    [Fact]
    public void Render_targets_keep_their_orientation_through_a_blit()
    {
        var rt = new RenderTexture(64, 64, 0);
        var px = _window.Run(d =>
        {
            d.SetRenderTarget(rt);
            d.Clear(Color.black, true);
            // a red band along the top of the target
            var b = Quad(0, 0, 64, 16, UI(), Red);
            d.DrawUI(b, Matrix4x4.CreateOrthographicOffCenter(0, 64, WindowFixture.Height - 64, WindowFixture.Height, -100, 100));
            var inTarget = new Pixels(d.ReadPixels(rt, out int w, out int h), w, h);
            Assert.True(Pixels.Near(inTarget.At(32, 4), Red));
            Assert.True(Pixels.Near(inTarget.At(32, 40), new Color32(0, 0, 0, 255)));
            d.SetRenderTarget(null);
            d.Clear(Color.black, true);
            d.Blit(rt, null, null, 0);
            return new Pixels(d.ReadPixels(null, out w, out h), w, h);
        });
        Assert.True(Pixels.Near(px.At(160, 10), Red), "band stays on top after the blit");
        Assert.True(Pixels.Near(px.At(160, 200), new Color32(0, 0, 0, 255)));
    }
}
