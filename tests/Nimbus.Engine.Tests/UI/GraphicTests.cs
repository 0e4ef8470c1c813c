using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

/// <summary>Records each rebuild it sees and tags the vertices, to check order and frequency.</summary>
public sealed class TagModifier : MonoBehaviour, IMeshModifier
{
    public static readonly List<string> Calls = new();
    public string label = "";

    public void ModifyMesh(VertexHelper vh)
    {
        Calls.Add(label);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        for (int i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            v.uv3.X += 1;
            stream[i] = v;
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
    }
}

[Collection("Engine")]
public sealed class GraphicTests : UITest
{
    public GraphicTests() { TagModifier.Calls.Clear(); }

    [Fact]
    public void Geometry_is_rebuilt_only_after_a_change()
    {
        var img = Make<Image>("img", new Vector2(100, 50));
        Frame();
        Assert.True(CanvasUpdateRegistry.lastGraphicRebuildCount >= 1);
        Assert.Equal(1, FrameRenderer.lastBatchRebuilds);

        Frame();
        Frame();
        Assert.Equal(0, CanvasUpdateRegistry.lastGraphicRebuildCount);
        Assert.Equal(0, FrameRenderer.lastBatchRebuilds);

        img.color = Color.red;
        Frame();
        Assert.Equal(1, CanvasUpdateRegistry.lastGraphicRebuildCount);
        Assert.Equal(1, FrameRenderer.lastBatchRebuilds);
        Assert.All(Stream(img), v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
    }

    [Fact]
    public void Moving_a_graphic_rebuilds_the_batch_but_not_the_geometry()
    {
        var img = Make<Image>("img", new Vector2(100, 50));
        Frame();
        img.rectTransform.anchoredPosition = new Vector2(30, 0);
        Frame();
        Assert.Equal(0, CanvasUpdateRegistry.lastGraphicRebuildCount);
        Assert.Equal(1, FrameRenderer.lastBatchRebuilds);
    }

    [Fact]
    public void Mesh_modifiers_run_in_component_order_on_every_rebuild()
    {
        var img = Make<Image>("img", new Vector2(10, 10));
        img.gameObject.AddComponent<TagModifier>().label = "first";
        img.gameObject.AddComponent<TagModifier>().label = "second";
        Frame();
        Assert.Equal(new[] { "first", "second" }, TagModifier.Calls);
        Assert.All(Stream(img), v => Assert.Equal(2f, v.uv3.X));
        Frame();
        Assert.Equal(2, TagModifier.Calls.Count);
        img.SetVerticesDirty();
        Frame();
        Assert.Equal(new[] { "first", "second", "first", "second" }, TagModifier.Calls);
    }

    [Fact]
    public void Text_geometry_is_a_triangle_stream_of_six_vertices_per_glyph()
    {
        var text = Make<Text>("t", new Vector2(400, 100));
        text.fontSize = 20;
        text.text = "ab c";
        Frame();
        var s = Stream(text);
        Assert.Equal(18, s.Count);
        // TL, TR, BR, BR, BL, TL
        var tl = s[0].position; var tr = s[1].position; var br = s[2].position; var bl = s[4].position;
        Assert.Equal(br, s[3].position);
        Assert.Equal(tl, s[5].position);
        Assert.True(tl.Y > bl.Y && tr.X > tl.X && br.X == tr.X && bl.X == tl.X);
        Assert.Same(text.font!.texture, text.canvasRenderer.GetTexture());
    }

    [Fact]
    public void Canvas_group_alpha_fades_the_drawn_vertices()
    {
        var group = Make<CanvasGroup>("group", new Vector2(200, 200));
        var img = Make<Image>("img", new Vector2(10, 10), group.transform);
        group.alpha = 0.5f;
        Frame();
        var batch = DrawnBatch();
        Assert.Equal(6, batch.vertexCount);
        Assert.InRange(batch.vertices[0].color.a, 126, 129);
        Assert.Equal(255, Stream(img)[0].color.a);
    }

    [Fact]
    public void Graphics_with_the_same_material_and_texture_share_one_draw()
    {
        Make<Image>("a", new Vector2(10, 10));
        Make<Image>("b", new Vector2(10, 10));
        var t = Make<Text>("c", new Vector2(100, 30));
        t.text = "x";
        Make<Image>("d", new Vector2(10, 10));
        Frame();
        var draws = DrawnBatch().draws;
        Assert.Equal(3, draws.Count);
        Assert.Equal(12, draws[0].vertexCount);
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_are_not_drawn()
    {
        var a = Make<Image>("a", new Vector2(10, 10));
        var b = Make<Image>("b", new Vector2(10, 10));
        Frame();
        Assert.Equal(12, DrawnBatch().vertexCount);
        a.gameObject.SetActive(false);
        b.enabled = false;
        Frame();
        Assert.Equal(0, DrawnBatch().vertexCount);
    }

    [Fact]
    public void Overlay_canvas_fills_the_screen_at_its_scale()
    {
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(400, 300);
        Frame();
        Assert.Equal(2f, Canvas.scaleFactor);
        Assert.Equal(new Vector2(400, 300), Canvas.rectTransform.rect.size);
        Assert.Equal(new Vector3(400, 300, 0), Canvas.transform.position);
    }

    [Fact]
    public void A_nested_canvas_passes_the_extra_channels_it_asks_for_and_others_drop_them()
    {
        var nested = Make<Canvas>("nested", new Vector2(200, 200));
        nested.overrideSorting = true;
        var plain = Make<Canvas>("plain", new Vector2(200, 200));
        plain.overrideSorting = true;
        var tagged = Make<Image>("tagged", new Vector2(10, 10), nested.transform);
        tagged.gameObject.AddComponent<TagModifier>();
        Make<Image>("untagged", new Vector2(10, 10), plain.transform).gameObject.AddComponent<TagModifier>();
        nested.additionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord3;
        Frame();
        Assert.All(DrawnBatch(nested).vertices.Take(6), v => Assert.Equal(1, v.uv3.X));
        Assert.All(DrawnBatch(plain).vertices.Take(6), v => Assert.Equal(0, v.uv3.X));
    }

    private UIBatch DrawnBatch(Canvas? layer = null)
    {
        Assert.True(Host.Engine.frameRenderer.Batchers.TryGetValue(layer ?? Canvas, out var b));
        return b!.batch;
    }
}

[Collection("Engine")]
public sealed class CanvasOrderTests : UITest
{
    [Fact]
    public void Nested_canvases_with_their_own_order_draw_as_layers_by_sort_order()
    {
        var top = Make<Canvas>("top", new Vector2(100, 100));
        top.overrideSorting = true;
        top.sortingOrder = 20;
        var middle = Make<Canvas>("middle", new Vector2(100, 100));
        middle.overrideSorting = true;
        middle.sortingOrder = 10;
        var inline = Make<Canvas>("inline", new Vector2(100, 100));
        Make<Image>("a", new Vector2(10, 10), top.transform).rectTransform.anchoredPosition = new Vector2(30, 0);
        Make<Image>("b", new Vector2(10, 10), middle.transform).rectTransform.anchoredPosition = new Vector2(-30, 0);
        Make<Image>("c", new Vector2(10, 10), inline.transform);
        Make<Image>("d", new Vector2(10, 10));
        Device.uiBatches.Clear();
        Frame();
        // root layer (c and d, in hierarchy order), then middle (b), then top (a)
        Assert.Equal(new[] { 12, 6, 6 }, Device.uiBatches.Select(b => b.vertexCount));
        Assert.Equal(-35f, Device.uiBatches[1].vertices[0].position.X);
        Assert.Equal(25f, Device.uiBatches[2].vertices[0].position.X);
    }
}

[Collection("Engine")]
public sealed class GraphicRaycastTests : UITest
{
    [Fact]
    public void Canvas_groups_above_switch_raycasts_off_up_to_a_group_that_ignores_its_parents()
    {
        var outer = Make<CanvasGroup>("outer", new Vector2(100, 100));
        var inner = Make<CanvasGroup>("inner", new Vector2(100, 100), outer.transform);
        var img = Make<Image>("img", new Vector2(10, 10), inner.transform);
        var point = new Vector2(400, 300);
        Assert.True(img.Raycast(point, null));
        outer.blocksRaycasts = false;
        Assert.False(img.Raycast(point, null));
        inner.ignoreParentGroups = true;
        Assert.True(img.Raycast(point, null));
        inner.blocksRaycasts = false;
        Assert.False(img.Raycast(point, null));
    }

    [Fact]
    public void A_mask_stops_raycasts_outside_its_rectangle()
    {
        var mask = Make<RectMask2D>("mask", new Vector2(20, 20));
        var img = Make<Image>("img", new Vector2(200, 200), mask.transform);
        Frame();
        Assert.True(img.Raycast(new Vector2(400, 300), null));
        Assert.False(img.Raycast(new Vector2(450, 300), null));
    }

    [Fact]
    public void An_alpha_threshold_lets_clicks_through_transparent_texels()
    {
        // left half transparent, right half opaque
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, Color.clear);
        tex.SetPixel(1, 0, Color.white);
        var img = Make<Image>("img", new Vector2(100, 100));
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f));
        Frame();
        Assert.True(img.Raycast(new Vector2(370, 300), null));
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.False(img.Raycast(new Vector2(370, 300), null));
        Assert.True(img.Raycast(new Vector2(430, 300), null));
    }
}

[Collection("Engine")]
public sealed class CanvasScaleTests : UITest
{
    [Fact]
    public void Resizing_the_screen_regenerates_texts_at_the_new_pixel_scale()
    {
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 600);
        var text = Make<Text>("t", new Vector2(200, 50));
        text.fontSize = 20;
        text.text = "ab";
        Frame();
        var before = Stream(text).Select(v => v.uv0).ToArray();
        Screen.SetSize(1600, 1200);
        Frame();
        Assert.Equal(2f, Canvas.scaleFactor);
        var after = Stream(text).Select(v => v.uv0).ToArray();
        // the same layout in canvas units, drawn from glyphs rasterized at twice the size
        Assert.NotEqual(before, after);
        float w0 = before[1].X - before[0].X, w1 = after[1].X - after[0].X;
        Assert.True(w1 > w0 * 1.5f, $"glyph texels {w0} then {w1}");
    }
}

/// <summary>Doubles the size of the geometry while active.</summary>
public sealed class Doubler : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var v = UIVertex.simpleVert;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.position *= 2;
            vh.SetUIVertex(v, i);
        }
    }
}

[Collection("Engine")]
public sealed class MeshEffectTests : UITest
{
    [Fact]
    public void Switching_an_effect_on_and_off_rebuilds_the_graphic()
    {
        var img = Make<Image>("img", new Vector2(10, 10));
        var fx = img.gameObject.AddComponent<Doubler>();
        Frame();
        Assert.Equal(10f, Stream(img).Max(v => v.position.X));
        fx.enabled = false;
        Frame();
        Assert.Equal(5f, Stream(img).Max(v => v.position.X));
        fx.enabled = true;
        Frame();
        Assert.Equal(10f, Stream(img).Max(v => v.position.X));
    }
}
