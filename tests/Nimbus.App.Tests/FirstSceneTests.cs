using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework;
using Nimbus.Framework.World;

namespace Nimbus.App.Tests;

/// <summary>The first scene as the program ships it, loaded by name in a headless engine.</summary>
[Collection("Engine")]
public sealed class FirstSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _problems = new();
    private int _loaded;

    public FirstSceneTests()
    {
        Application.logMessageReceived += OnLog;
        FirstScene.Load(() => _loaded++);
        _host.Step();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Warning or LogType.Exception) _problems.Add(text);
    }

    public void Dispose() => _host.Dispose();

    private static T Find<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void The_scene_loads_by_name_with_its_four_roots_and_lets_go_of_its_bundle()
    {
        var scene = SceneManager.GetActiveScene();
        Assert.Equal(FirstScene.Name, scene.name);
        Assert.Equal(new[] { "Cameras", "Root", "EventSystem", "Sounds" }, scene.GetRootGameObjects().Select(r => r.name));
        Assert.Equal(1, _loaded);
        Assert.Empty(_problems);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.isStreamedSceneAssetBundle);

        // a second start in the same process builds it afresh
        FirstScene.Load(() => _loaded++);
        _host.Step();
        Assert.Equal(2, _loaded);
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects(), r => r.name == "Cameras");
    }

    [Theory]
    [InlineData("UICamera", "UI", 0f, CameraClearFlags.SolidColor, true)]
    [InlineData("ModelCamera", LayerName.UIModel, 1f, CameraClearFlags.Depth, false)]
    [InlineData("TopUICamera", LayerName.TopUI, 2f, CameraClearFlags.Depth, true)]
    public void Each_camera_draws_only_its_own_layer(string name, string layer, float depth, CameraClearFlags clear, bool orthographic)
    {
        var camera = Find<Camera>(name);
        Assert.Equal("Cameras", camera.transform.parent!.name);
        Assert.Equal(1 << LayerMask.NameToLayer(layer), camera.cullingMask);
        Assert.Equal((depth, clear, orthographic), (camera.depth, camera.clearFlags, camera.orthographic));
        Assert.Equal(AppConst.designHeight / 2f, camera.orthographicSize);
        Assert.Equal(orthographic ? 60f : 30f, camera.fieldOfView);
        Assert.Equal(orthographic ? -100f : -1000f, camera.transform.position.Z);
    }

    [Theory]
    [InlineData("UICanvas", "UICamera", "UI", 0)]
    [InlineData("TopUICanvas", "TopUICamera", LayerName.TopUI, 1000)]
    public void The_root_canvases_draw_through_their_cameras_at_the_design_resolution(string name, string camera, string layer, int order)
    {
        var canvas = Find<Canvas>(name);
        Assert.Equal("Root", canvas.transform.parent!.name);
        Assert.Equal(LayerMask.NameToLayer(layer), canvas.gameObject.layer);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        Assert.Same(Find<Camera>(camera), canvas.worldCamera);
        Assert.Equal(order, canvas.sortingOrder);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(CanvasScaler.ScaleMode.ScaleWithScreenSize, scaler.uiScaleMode);
        Assert.Equal(CanvasScaler.ScreenMatchMode.Expand, scaler.screenMatchMode);
        Assert.Equal(new Vector2(AppConst.designWidth, AppConst.designHeight), scaler.referenceResolution);
    }

    [Fact]
    public void The_layer_canvases_fill_the_UI_canvas_in_their_drawing_order()
    {
        var uiCanvas = (RectTransform)GameObject.Find("UICanvas")!.transform;
        var layers = Enumerable.Range(0, uiCanvas.childCount).Select(i => (RectTransform)uiCanvas.GetChild(i)).ToList();
        Assert.Equal(new[] { "RootCache", "RootScene", "RootMain", "RootForward", "RootGuide" }, layers.Select(l => l.name));
        for (int i = 0; i < layers.Count; i++)
        {
            var canvas = layers[i].GetComponent<Canvas>()!;
            Assert.True(canvas.overrideSorting);
            Assert.Equal(i * 100, canvas.sortingOrder);
            Assert.Equal(uiCanvas.rect.size, layers[i].rect.size);
            Assert.Equal(uiCanvas.gameObject.layer, layers[i].gameObject.layer);
        }
        var chooser = GameObject.Find("Root")!.transform.Find("UICanvas/RootForward/HttpView")!;
        Assert.IsType<RectTransform>(chooser);
        Assert.False(chooser.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("RootMain")]
    [InlineData("TopUICanvas")]
    public void A_mouse_click_reaches_a_button_on_a_UI_layer(string layer)
    {
        Screen.SetSize(1280, 720);
        var go = new GameObject("Ok", typeof(RectTransform));
        go.transform.SetParent(GameObject.Find(layer)!.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        _host.Step();

        InputFeed.MouseMove(new Vector2(640, 360));
        _host.Step();
        InputFeed.MouseButton(0, true);
        _host.Step();
        InputFeed.MouseButton(0, false);
        _host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_UI_model_root_stands_in_front_of_the_model_camera()
    {
        var model = GameObject.Find(LayerName.UIModel)!;
        Assert.Equal("Root", model.transform.parent!.name);
        Assert.Equal(LayerMask.NameToLayer(LayerName.UIModel), model.layer);
        Assert.Equal(Find<Camera>("ModelCamera").transform.position + new Vector3(0, 0, 10), model.transform.position);
    }
}
