using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.UI;

namespace Nimbus.Framework.Tests.UI;

[Collection("Engine")]
public sealed class MirrorImageTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public MirrorImageTests()
    {
        canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private (Image image, MirrorImage mirror, MeshProbe probe) Mirrored(float w, float h, MirrorType type, Sprite? sprite = null, Image.Type kind = Image.Type.Simple)
    {
        var go = new GameObject("Picture", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.type = kind;
        var mirror = go.AddComponent<MirrorImage>();
        mirror._mirrorType = type;
        return (image, mirror, go.AddComponent<MeshProbe>());
    }

    private static Sprite Picture(int w, int h, Vector4 border = default)
    {
        var tex = new Texture2D(w, h);
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, border);
    }

    private static (float min, float max) Span(IEnumerable<UIVertex> vs, Func<Vector3, float> axis) =>
        (vs.Min(v => axis(v.position)), vs.Max(v => axis(v.position)));

    [Fact]
    public void A_horizontal_mirror_squeezes_the_picture_into_the_left_half_and_reflects_it_into_the_right()
    {
        var (_, _, probe) = Mirrored(100, 50, MirrorType.HORIZONTAL);
        List<UIVertex> stream = probe.Rebuild();

        Assert.Equal(12, stream.Count);
        Assert.Equal((0f, 50f), Span(stream.Take(6), p => p.X));
        Assert.Equal((50f, 100f), Span(stream.Skip(6), p => p.X));
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(100 - stream[i].position.X, stream[i + 6].position.X);
            Assert.Equal(stream[i].uv0, stream[i + 6].uv0);   // the same texels, reflected
        }
    }

    [Fact]
    public void Both_axes_keep_the_upper_left_quarter_and_add_three_copies()
    {
        var (_, _, probe) = Mirrored(100, 50, MirrorType.ALL);
        List<UIVertex> stream = probe.Rebuild();

        Assert.Equal(24, stream.Count);
        Assert.Equal((0f, 50f), Span(stream.Take(6), p => p.X));
        Assert.Equal((25f, 50f), Span(stream.Take(6), p => p.Y));
        Assert.Equal((0f, 25f), Span(stream.Skip(12).Take(6), p => p.Y));
        Assert.Equal((50f, 100f), Span(stream.Skip(18), p => p.X));
    }

    [Fact]
    public void A_sliced_image_without_borders_on_a_side_drops_its_degenerate_triangles_before_mirroring()
    {
        var (_, _, probe) = Mirrored(100, 50, MirrorType.VERTICAL, Picture(30, 30, new Vector4(0, 10, 0, 10)), Image.Type.Sliced);
        List<UIVertex> stream = probe.Rebuild();

        Assert.NotEmpty(stream);
        Assert.Equal(0, stream.Count % 6);
        for (int i = 0; i < stream.Count; i += 3)
        {
            Vector3 a = stream[i].position, b = stream[i + 1].position, c = stream[i + 2].position;
            Assert.True(a != b && b != c && a != c, $"triangle {i / 3} has two equal corners");
        }
        Assert.Equal((0f, 50f), Span(stream, p => p.Y));
    }

    [Fact]
    public void Degenerate_triangles_make_way_for_the_last_one()
    {
        UIVertex At(float x, float y) { var v = UIVertex.simpleVert; v.position = new Vector3(x, y, 0); return v; }
        var list = new List<UIVertex> { At(0, 0), At(0, 0), At(1, 1), At(0, 0), At(1, 0), At(1, 1), At(2, 2), At(2, 2), At(2, 2) };
        MirrorUtil.RemoveInvalidVertex(list);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)], list.Select(v => v.position));
        Assert.Throws<ArgumentOutOfRangeException>(() => MirrorUtil.MirrorVertex(new Rect(0, 0, 1, 1), list, (MirrorType)7));
    }

    [Fact]
    public void A_tiled_image_mirrors_every_second_tile()
    {
        var sprite = Picture(100, 50);
        var (_, _, probe) = Mirrored(300, 50, MirrorType.HORIZONTAL, sprite, Image.Type.Tiled);
        List<UIVertex> stream = probe.Rebuild();

        Assert.Equal(18, stream.Count);   // three tiles, positions kept
        float UAt(int tile, float x) => stream.Where((v, i) => TileOf(stream, i) == tile && v.position.X == x).Select(v => v.uv0.X).First();
        Assert.Equal(0f, UAt(0, 0), 4);
        Assert.Equal(1f, UAt(1, 100), 4);   // the middle tile starts with the sprite's right edge
        Assert.Equal(0f, UAt(1, 200), 4);
        Assert.Equal(0f, UAt(2, 200), 4);
    }

    private static int TileOf(List<UIVertex> s, int i)
    {
        int t = i / 3 * 3;
        float cx = (s.Skip(t).Take(3).Min(v => v.position.X) + s.Skip(t).Take(3).Max(v => v.position.X)) / 2;
        return (int)(cx / 100);
    }

    [Fact]
    public void A_filled_image_is_drawn_by_the_simple_mirror()
    {
        var (_, _, probe) = Mirrored(100, 50, MirrorType.HORIZONTAL, Picture(10, 10), Image.Type.Filled);
        List<UIVertex> stream = probe.Rebuild();
        Assert.Equal((0f, 100f), Span(stream, p => p.X));
        Assert.Equal((0f, 50f), Span(stream.Take(stream.Count / 2), p => p.X));
    }

    [Theory]
    [InlineData(MirrorType.HORIZONTAL, 1.28f, 0.32f)]
    [InlineData(MirrorType.VERTICAL, 0.64f, 0.64f)]
    [InlineData(MirrorType.ALL, 1.28f, 0.64f)]
    public void The_native_size_doubles_the_sprite_along_each_mirrored_axis(MirrorType type, float w, float h)
    {
        canvas.referencePixelsPerUnit = 1;   // the image counts 100 sprite pixels per unit
        var (image, mirror, _) = Mirrored(10, 10, type, Picture(64, 32));
        mirror.SetNativeSize();
        Assert.Equal(w, image.rectTransform.sizeDelta.X, 4);
        Assert.Equal(h, image.rectTransform.sizeDelta.Y, 4);
        mirror._mirrorType = (MirrorType)3;
        Assert.Throws<ArgumentOutOfRangeException>(mirror.SetNativeSize);
    }
}
