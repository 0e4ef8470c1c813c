using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.World;

namespace Nimbus.Framework.Tests.World;

/// <summary>Picking through real colliders and layers, with the real event system deciding what the UI covers.</summary>
[Collection("Engine")]
public sealed class RaycastTests : IDisposable
{
    private HeadlessHost host;
    private Camera eye = null!;
    private Canvas canvas = null!;
    private static readonly Vector2 Centre = new(400, 300);

    public RaycastTests() => host = Start(PlatformProfile.Desktop);

    private HeadlessHost Start(PlatformProfile platform)
    {
        var run = new HeadlessHost(new EngineOptions { LogToConsole = false, Platform = platform });
        Screen.SetSize(800, 600);
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        eye = cam.AddComponent<Camera>();
        Raycast.hitPoint = Vector3.Zero;
        InputFeed.MouseMove(Centre);
        run.RunFrames(2);
        return run;
    }

    private void Panel()
    {
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        ((RectTransform)panel.transform).sizeDelta = new Vector2(200, 200);
        panel.AddComponent<Image>();
    }

    public void Dispose() => host.Dispose();

    private static GameObject Box(string name, Vector3 at, int layer, Vector3? size = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return go;
    }

    [Fact]
    public void A_pick_takes_the_nearest_collider_on_the_mask_and_a_miss_keeps_the_last_hit_point()
    {
        Box("den", new Vector3(0, 0, 0), 8);
        Box("mine", new Vector3(0, 0, 5), 9);
        Assert.Equal("den", Raycast.GetRayCastObjectWithLayerMask(eye, 1 << 8)!.name);
        Assert.Equal(new Vector3(0, 0, -0.5f), Raycast.hitPoint);
        Assert.Equal("mine", Raycast.GetRayCastObjectWithLayerMask(eye, 1 << 9)!.name);
        Assert.Equal(4.5f, Raycast.hitPoint.Z, 4);
        Assert.Null(Raycast.GetRayCastObjectWithLayerMask(eye, 1 << 10));
        Assert.Equal(4.5f, Raycast.hitPoint.Z, 4);
    }

    [Fact]
    public void A_den_merged_into_a_static_batch_is_still_picked()
    {
        var map = new GameObject("map");
        var mat = new Material(Shader.Find("Unlit/Color")!);
        foreach (var (name, at) in new[] { ("den", Vector3.Zero), ("mine", new Vector3(3, 0, 0)) })
        {
            var go = Box(name, at, 8);
            go.transform.SetParent(map.transform, true);
            go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateBox();
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        StaticBatchingUtility.Combine(map);
        Assert.Equal("den", Raycast.GetRayCastObjectWithLayerMask(eye, 1 << 8)!.name);
    }

    [Fact]
    public void Layers_go_by_name_and_an_unknown_name_selects_layer_31()
    {
        Box("ground", Vector3.Zero, 0);
        Box("far", new Vector3(0, 0, 3), 31);
        Assert.Equal("ground", Raycast.GetRayCastObjectWithLayer(eye, "Default")!.name);
        Assert.Equal("far", Raycast.GetRayCastObjectWithLayer(eye, "no such layer")!.name);
    }

    [Fact]
    public void Nothing_beyond_200_units_is_picked()
    {
        Box("beyond", new Vector3(0, 0, 191), 8);
        Assert.Null(Raycast.GetRayCastObjectWithLayerMask(eye, 1 << 8));
        Box("within", new Vector3(0, 0, 189), 8);
        Assert.Equal("within", Raycast.GetRayCastObjectWithLayerMask(eye, 1 << 8)!.name);
    }

    [Fact]
    public void The_UI_under_the_pointer_swallows_the_pick()
    {
        Box("den", Vector3.Zero, 8);
        Panel();
        host.Step();
        Assert.True(Raycast.IsPointerOverGameObject());
        Assert.Null(Raycast.GetRayCastObjectWithLayerMask(eye, 1 << 8));

        InputFeed.MouseMove(new Vector2(700, 300));
        host.Step();
        Assert.False(Raycast.IsPointerOverGameObject());
        GameObject.Find("Panel")!.SetActive(false);
        InputFeed.MouseMove(Centre);
        host.Step();
        Assert.Equal("den", Raycast.GetRayCastObjectWithLayerMask(eye, 1 << 8)!.name);
    }

    [Fact]
    public void On_a_phone_a_finger_resting_on_a_button_swallows_the_pick_and_no_touch_is_over_nothing()
    {
        host.Dispose();
        host = Start(PlatformProfile.Android);
        Box("den", Vector3.Zero, 8);
        Panel();
        host.Step();
        Assert.False(Raycast.IsPointerOverGameObject());
        InputFeed.MouseButton(0, true);
        host.Step();
        Assert.True(Raycast.IsPointerOverGameObject());
        Assert.Null(Raycast.GetRayCastObjectWithLayerMask(eye, 1 << 8));
        GameObject.Find("Panel")!.SetActive(false);
        host.Step();
        Assert.Equal("den", Raycast.GetRayCastObjectWithLayerMask(eye, 1 << 8)!.name);
    }

    [Fact]
    public void Without_a_camera_the_pick_warns_and_finds_nothing()
    {
        using var log = new LogCapture();
        Assert.Null(Raycast.GetRayCastObjectWithLayerMask(null, -1));
        Assert.Contains(log.Texts(LogType.Warning), t => t.Contains("GetRayCastObjectWithLayerMask camera is null"));
    }

    [Fact]
    public void Ground_height_and_hit_come_from_the_collider_below_or_fall_back()
    {
        Box("ground", new Vector3(0, -1, 0), 0, new Vector3(20, 2, 20));
        Box("roof", new Vector3(0, 250, 0), 0, new Vector3(40, 1, 40));
        Assert.Equal(0f, Raycast.GetGroundPosY(5, 7, 5, "Default"), 4);
        Assert.Equal(new Vector3(5, 0, 5), Raycast.GetGroundHitPos(5, 7, 5, "Default"));
        Assert.Equal(0f, Raycast.GetGroundPosY(5, 7, 5, 1), 4);
        Assert.Equal(7f, Raycast.GetGroundPosY(5, 7, 5, 1 << 4));
        Assert.Equal(7f, Raycast.GetGroundPosY(30, 7, 30, "Default"));
        Assert.Equal(Vector3.Zero, Raycast.GetGroundHitPos(30, 7, 30, "Default"));
    }
}
