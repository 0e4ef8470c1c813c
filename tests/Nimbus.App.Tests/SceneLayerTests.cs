using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework;
using Nimbus.Framework.World;

namespace Nimbus.App.Tests;

/// <summary>The scene layers on the real first scene, in a headless engine.</summary>
[Collection("Engine")]
public sealed class SceneLayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();
    private readonly SceneLayer _layer;

    public SceneLayerTests()
    {
        Application.logMessageReceived += OnLog;
        Screen.SetSize(1280, 720);
        FirstScene.Load();
        _host.Step();
        _layer = new GameObject("Main").AddComponent<SceneLayer>();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Error) _errors.Add(text);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Start_up_finds_the_scene_and_maps_exactly_the_five_layers()
    {
        Assert.Same(_layer, SceneLayer.instance);
        Assert.Equal(new[] { "SceneUI", "UI", "Forward", "UIModel", "Guide" }, _layer.layers.Keys);
        Assert.Equal("RootScene", _layer.layers["SceneUI"].name);
        Assert.Equal("RootMain", _layer.layers["UI"].name);
        Assert.Equal("RootForward", _layer.layers["Forward"].name);
        Assert.Equal("UIModel", _layer.layers["UIModel"].name);
        Assert.Equal("RootGuide", _layer.layers["Guide"].name);
        Assert.Equal("UICanvas", _layer.rootParent!.name);
        Assert.NotNull(_layer.uiCamera);
        Assert.NotNull(_layer.uiModelCamera);
        Assert.NotNull(_layer.soundRoot);
        Assert.NotNull(_layer.cacheParent);
        Assert.False(_layer.topUIGo!.activeSelf);
        Assert.False(_layer.topUICameraGo!.activeSelf);
        _layer.SetTopUIActive(true);
        Assert.True(_layer.topUIGo.activeSelf && _layer.topUICameraGo.activeSelf);
    }

    [Theory]
    [InlineData(2340, 1080, 1280, 720, 1.5f, 1560, 720)]
    [InlineData(1024, 768, 1280, 720, 0.8f, 1280, 960)]
    [InlineData(1280, 720, 1280, 720, 1f, 1280, 720)]
    public void Canvas_size_keeps_one_design_dimension_and_grows_the_other(int sw, int sh, float refX, float refY, float scale, float cw, float ch)
    {
        _layer.rootCanvas!.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(refX, refY);
        Screen.SetSize(sw, sh);
        _layer.InitCanvas();
        Assert.Equal(sw, AppConst.screenWidth);
        Assert.Equal(sh, AppConst.screenHeight);
        Assert.Equal(cw, AppConst.CanvasWidth, 3);
        Assert.Equal(ch, AppConst.CanvasHeight, 3);
        Assert.Equal(scale, MathF.Min(sw / refX, sh / refY), 5);
    }

    [Fact]
    public void AddChild_parents_under_a_layer_and_reports_bad_calls()
    {
        var panel = new GameObject("Panel", typeof(RectTransform));
        _layer.AddChild(panel.transform, LayerName.Forward, false);
        Assert.Same(_layer.forwardParent, panel.transform.parent);

        var other = new GameObject("Other");
        _layer.AddChild(other.transform, "RootCache", false);
        Assert.Null(other.transform.parent);
        Assert.Contains("layer is not found.name = RootCache", _errors);

        _layer.AddChild(null, LayerName.UI, false);
        Assert.Contains("child is null.", _errors);
    }

    [Fact]
    public void SetLayer_skips_matching_subtrees_and_kept_objects()
    {
        int ground = LayerMask.NameToLayer(LayerName.Ground);
        int vfx = LayerMask.NameToLayer(LayerName.VFX);
        var root = new GameObject("root");
        var kept = Child(root, "kept");
        kept.AddComponent<KeepLayer>();
        var underKept = Child(kept, "underKept");
        var plain = Child(root, "plain");
        var deep = Child(plain, "deep");

        _layer.SetLayer(root, LayerName.Ground);
        Assert.Equal(ground, root.layer);
        Assert.Equal(ground, plain.layer);
        Assert.Equal(ground, deep.layer);
        Assert.Equal(0, kept.layer);
        Assert.Equal(0, underKept.layer);

        // a root that already has the layer stops the walk, whatever its children have
        deep.layer = vfx;
        _layer.SetLayer(root, ground);
        Assert.Equal(vfx, deep.layer);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("NoSuchLayer")]
    public void SetLayer_with_no_or_an_unknown_name_changes_nothing(string? name)
    {
        var go = new GameObject("go") { layer = 3 };
        _layer.SetLayer(go, name);
        Assert.Equal(3, go.layer);
    }

    [Fact]
    public void World_positions_map_to_canvas_coordinates_around_the_pivot()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        var rt = _layer.rootParent!;
        var size = rt.rect.size;
        // the view centre lands on the canvas pivot, the top-right corner at half the size
        Assert.Equal(Vector2.Zero, Round(_layer.WorldToCanvasPosition(rt, cam, new Vector3(0, 0, 10))));
        float halfWidth = 5 * cam.aspect;
        Assert.Equal(Round(size / 2), Round(_layer.WorldToCanvasPosition(rt, cam, new Vector3(halfWidth, 5, 10))));

        // mirrored camera: the corners still come out ordered
        camGo.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var box = _layer.ColliderBoundsToUICanvasPosition(new Vector3(-1, -1, -10), new Vector3(1, 1, -9), cam);
        Assert.True(box.X < box.Z && box.Y < box.W);
    }

    [Fact]
    public void A_box_projects_to_the_rectangle_round_all_its_corners()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = false;
        var rt = _layer.rootParent!;
        // seen in perspective, the near face is the larger: the far corner of the diagonal bounds nothing
        var near = _layer.WorldToCanvasPosition(rt, cam, new Vector3(1, 1, 5));
        var box = new GameObject("box").AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0, 7.5f);
        box.size = new Vector3(2, 2, 5);
        _host.Step();

        foreach (var rect in new[]
                 {
                     _layer.ColliderBoundsToUICanvasPosition(box, cam),
                     _layer.ColliderBoundsToUICanvasPosition(new Vector3(-1, -1, 5), new Vector3(1, 1, 10), cam),
                 })
        {
            Assert.Equal(near.X, rect.Z, 2);
            Assert.Equal(near.Y, rect.W, 2);
            Assert.Equal(-near.X, rect.X, 2);
            Assert.Equal(-near.Y, rect.Y, 2);
        }
    }

    [Fact]
    public void UI_points_map_onto_the_model_camera_plane()
    {
        var target = new GameObject("target", typeof(RectTransform));
        _layer.AddChild(target.transform, LayerName.UI, false);
        _host.Step();
        var onScreen = _layer.uiCamera!.WorldToScreenPoint(target.transform.position);
        var model = _layer.UIPosToModelPos(target.transform, 50f);
        var back = _layer.uiModelCamera!.WorldToScreenPoint(model);
        Assert.Equal(onScreen.X, back.X, 1);
        Assert.Equal(onScreen.Y, back.Y, 1);
        Assert.Equal(50f, back.Z, 2);
    }

    [Fact]
    public void ResizeCovered_fills_the_parent()
    {
        var go = new GameObject("r", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(_layer.uiParent, false);
        rt.localScale = new Vector3(2, 2, 2);
        rt.sizeDelta = new Vector2(10, 10);
        SceneLayer.ResizeCovered(rt);
        Assert.Equal(Vector3.One, rt.localScale);
        Assert.Equal(_layer.uiParent!.rect.size, rt.rect.size);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
