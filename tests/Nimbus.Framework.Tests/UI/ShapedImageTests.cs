using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.UI;

namespace Nimbus.Framework.Tests.UI;

/// <summary>Circle, shader-circle, hit-test, alpha and raw images, and the guide mask's hole, with clicks through the real event system.</summary>
[Collection("Engine")]
public sealed class ShapedImageTests : IDisposable
{
    private static readonly Vector2 Centre = new(400, 300);
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public ShapedImageTests()
    {
        Screen.SetSize(800, 600);
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        host.RunFrames(3, 0.2);
    }

    public void Dispose() => host.Dispose();

    private T Ui<T>(string name, Vector2 size, Vector2 at = default) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = size;
        ((RectTransform)go.transform).anchoredPosition = at;
        return go.AddComponent<T>();
    }

    private void Tap(Vector2 at)
    {
        InputFeed.MouseMove(at);
        host.Step();
        InputFeed.MouseButton(0, true);
        host.Step();
        InputFeed.MouseButton(0, false);
        host.Step();
    }

    /// <summary>A button under everything else, counting its clicks.</summary>
    private Func<int> ButtonBelow(Vector2 size)
    {
        var button = Ui<Image>("Below", size).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.transform.SetAsFirstSibling();
        return () => { int n = clicks; clicks = 0; return n; };
    }

    private static Sprite Picture(int w, int h) => Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    [Fact]
    public void A_circle_image_is_a_white_fan_around_its_pivot_starting_on_the_x_axis_and_turning_clockwise()
    {
        var circle = Ui<CircleImage>("Avatar", new Vector2(100, 100));
        circle.sprite = Picture(64, 64);
        circle.color = Color.red;
        var probe = circle.gameObject.AddComponent<MeshProbe>();
        List<UIVertex> stream = probe.Rebuild();

        Assert.Equal(30 * 3, stream.Count);   // 30 triangles over 31 vertices
        Assert.All(stream, v => Assert.Equal(UIVertex.DefaultColor, v.color));
        Assert.All(stream.Where((_, i) => i % 3 == 0), v => Assert.Equal(Vector3.Zero, v.position));
        Assert.All(stream.Where((_, i) => i % 3 != 0), v => Assert.Equal(50, v.position.Length(), 3));
        Assert.True(Vector3.Distance(new Vector3(50, 0, 0), stream[1].position) < 1e-4f);
        Assert.True(stream[2].position.Y < 0, "the second rim vertex lies clockwise, below the axis");
        Assert.Equal(stream[1].position, stream[^1].position);   // the fan closes on its first rim vertex
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), stream[0].uv0);
        Assert.True(Vector4.Distance(new Vector4(1, 0.5f, 0, 0), stream[1].uv0) < 1e-4f);
    }

    [Fact]
    public void The_shader_circle_hands_the_sprites_texture_rectangle_to_its_shader()
    {
        var image = Ui<ShaderCircleImage>("Head", new Vector2(50, 50));
        var material = new Material(Shader.Find(ShaderCircleImage.ShaderName)!);
        image.material = material;
        var atlas = new Texture2D(100, 100);
        image.sprite = Sprite.Create(atlas, new Rect(50, 0, 50, 25), new Vector2(0.5f, 0.5f));
        host.Step();
        Assert.Equal(new Vector4(0.5f, 0, 1, 0.25f), material.GetVector("_UVBound"));
    }

    [Fact]
    public void A_polygon_hit_test_takes_clicks_inside_its_polygon_only()
    {
        // a triangle over the left half of the rectangle
        var area = Ui<HitTestImage>("Area", new Vector2(200, 200));
        area.gameObject.AddComponent<PolygonCollider2D>().points = [new(-100, -100), new(0, 100), new(0, -100)];
        var button = area.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();

        Tap(Centre + new Vector2(-20, -50));
        Assert.Equal(1, clicks);
        Tap(Centre + new Vector2(50, 0));     // inside the rectangle, outside the polygon
        Tap(Centre + new Vector2(-90, 80));
        Assert.Equal(1, clicks);
        Assert.Empty(area.gameObject.AddComponent<MeshProbe>().Rebuild());
    }

    [Fact]
    public void An_alpha_image_blocks_clicks_without_drawing_anything()
    {
        Func<int> below = ButtonBelow(new Vector2(300, 300));
        var blocker = Ui<AlphaImage>("Blocker", new Vector2(100, 100));
        host.Step();

        Tap(Centre);
        Assert.Equal(0, below());
        Tap(Centre + new Vector2(100, 0));
        Assert.Equal(1, below());
        blocker.color = Color.red;
        Assert.Empty(blocker.gameObject.AddComponent<MeshProbe>().Rebuild());
    }

    [Fact]
    public void A_raw_image_ex_takes_no_clicks_and_draws_only_with_a_texture()
    {
        Func<int> below = ButtonBelow(new Vector2(300, 300));
        var raw = Ui<RawImageEx>("Portrait", new Vector2(100, 100));
        var probe = raw.gameObject.AddComponent<MeshProbe>();
        Assert.Equal(RawImageEx.ShaderName, raw.material.shader.name);
        Tap(Centre);
        Assert.Equal(1, below());

        raw.texture = new Texture2D(4, 4);
        Assert.Equal(6, probe.Rebuild().Count);
        raw.texture = null;
        Assert.Empty(probe.Rebuild());
        Assert.Equal(RawImageEx.ShaderName, raw.material.shader.name);
    }

    [Fact]
    public void The_guide_masks_hole_passes_clicks_only_at_its_target()
    {
        Func<int> target = ButtonBelow(new Vector2(100, 60));
        var mask = Ui<MaskImage>("Guide", new Vector2(800, 600));
        Tap(Centre);
        Assert.Equal(0, target());   // no target yet: the sheet covers everything

        mask.SetTarget((RectTransform)canvas.transform.Find("Below")!, false);
        host.Step();
        Tap(Centre);
        Assert.Equal(1, target());
        Tap(Centre + new Vector2(55, 0));   // in the hole's margin, beside the target
        Assert.Equal(0, target());
    }
}
