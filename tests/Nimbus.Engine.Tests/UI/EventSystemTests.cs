using System.Numerics;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

/// <summary>An 800×600 overlay canvas with a raycaster, and an event system reading the engine's input queue.</summary>
public abstract class PointerTest : EngineTest
{
    protected readonly Canvas Canvas;
    protected readonly EventSystem Events;

    protected PointerTest()
    {
        Screen.SetSize(800, 600);
        Canvas = NewCanvas("Canvas", 0);
        var es = new GameObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    protected static Canvas NewCanvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(800, 600);
        rt.position = new Vector3(400, 300, 0);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An image of the given size centred at a screen point, under <paramref name="parent"/> (the canvas by default).</summary>
    protected Image Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent ?? Canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.position = new Vector3(center, 0);
        return go.AddComponent<Image>();
    }

    protected void MoveTo(Vector2 p)
    {
        InputFeed.MouseMove(p);
        Host.Step();
    }

    protected void Press(Vector2 p)
    {
        InputFeed.MouseMove(p);
        InputFeed.MouseButton(0, true);
        Host.Step();
    }

    protected void Release()
    {
        InputFeed.MouseButton(0, false);
        Host.Step();
    }

    protected void Click(Vector2 p)
    {
        Press(p);
        Release();
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }
}

/// <summary>Writes every pointer event it gets into the journal.</summary>
public sealed class PointerLog : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public int ClickCount;

    private void Log(string what) => Recorder.Journal.Add(name + "." + what);

    public void OnPointerEnter(PointerEventData e) => Log("enter");
    public void OnPointerExit(PointerEventData e) => Log("exit");
    public void OnPointerDown(PointerEventData e) => Log("down");
    public void OnPointerUp(PointerEventData e) => Log("up");
    public void OnPointerClick(PointerEventData e) { Log("click"); ClickCount = e.clickCount; }
    public void OnBeginDrag(PointerEventData e) => Log("begindrag");
    public void OnDrag(PointerEventData e) => Log("drag");
    public void OnEndDrag(PointerEventData e) => Log("enddrag");
    public void OnDrop(PointerEventData e) => Log("drop:" + e.pointerDrag?.name);
    public void OnScroll(PointerEventData e) => Log("scroll:" + e.scrollDelta.Y);
}

/// <summary>Lets the pointer through on the left half of its rectangle.</summary>
public sealed class RightHalfOnly : MonoBehaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Nimbus.Engine.Rendering.Camera? eventCamera)
        => screenPoint.X >= transform.position.X;
}

[Collection("Engine")]
public sealed class EventSystemTests : PointerTest
{
    private static readonly Vector2 Center = new(400, 300);

    private (PointerLog back, PointerLog front) Overlap()
    {
        var back = Box("back", Center, new Vector2(300, 300)).gameObject.AddComponent<PointerLog>();
        var front = Box("front", Center, new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        return (back, front);
    }

    private List<string> Clicks => Journal.Where(e => e.EndsWith(".click")).ToList();

    [Fact]
    public void A_click_goes_to_the_topmost_graphic_only()
    {
        Overlap();
        Click(Center);
        Assert.Equal(new[] { "front.click" }, Clicks);
        Assert.Equal(new[] { "front.down", "front.up", "front.click" }, Journal.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")));
    }

    public enum Blocker { NotARaycastTarget, GroupLetsThrough, FilterRejects, Inactive }

    [Theory]
    [InlineData(Blocker.NotARaycastTarget)]
    [InlineData(Blocker.GroupLetsThrough)]
    [InlineData(Blocker.FilterRejects)]
    [InlineData(Blocker.Inactive)]
    public void A_front_graphic_that_does_not_take_the_pointer_lets_the_click_through(Blocker blocker)
    {
        var (_, front) = Overlap();
        switch (blocker)
        {
            case Blocker.NotARaycastTarget: front.GetComponent<Image>()!.raycastTarget = false; break;
            case Blocker.GroupLetsThrough: front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Blocker.FilterRejects: front.gameObject.AddComponent<RightHalfOnly>(); break;
            case Blocker.Inactive: front.gameObject.SetActive(false); break;
        }
        Click(Center - new Vector2(20, 0));
        Assert.Equal(new[] { "back.click" }, Clicks);
    }

    [Fact]
    public void A_nested_canvas_under_a_camera_canvas_is_hit_through_that_camera()
    {
        var camera = new GameObject("Camera").AddComponent<Nimbus.Engine.Rendering.Camera>();
        camera.transform.position = new Vector3(0, 0, -100);
        camera.orthographic = true;
        camera.orthographicSize = 300;
        Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        Canvas.worldCamera = camera;
        var layer = NewCanvas("Layer", 5);
        layer.overrideSorting = true;
        layer.transform.SetParent(Canvas.transform, false);
        layer.transform.localPosition = Vector3.Zero;
        var box = new GameObject("box", typeof(RectTransform));
        box.transform.SetParent(layer.transform, false);
        ((RectTransform)box.transform).sizeDelta = new Vector2(100, 100);
        box.AddComponent<Image>();
        box.AddComponent<PointerLog>();
        Host.Step();

        Click(Center);
        Assert.Equal(new[] { "box.click" }, Clicks);
    }

    [Fact]
    public void A_handler_up_the_hierarchy_receives_events_of_a_child_graphic()
    {
        var panel = Box("panel", Center, new Vector2(300, 300));
        panel.raycastTarget = false;
        panel.gameObject.AddComponent<PointerLog>();
        Box("icon", Center, new Vector2(50, 50), panel.transform);
        Click(Center);
        Assert.Equal(new[] { "panel.click" }, Clicks);
    }

    [Fact]
    public void Canvas_sort_order_decides_between_canvases()
    {
        var top = NewCanvas("top", 5);
        var low = Box("low", Center, new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        Box("high", Center, new Vector2(100, 100), top.transform).gameObject.AddComponent<PointerLog>();
        Click(Center);
        Assert.Equal(new[] { "high.click" }, Clicks);
        var hits = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = Center }, hits);
        Assert.Equal(new[] { "high", "low" }, hits.Select(h => h.gameObject!.name));
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_across_the_hierarchy()
    {
        var back = Box("back", Center, new Vector2(300, 300));
        back.gameObject.AddComponent<PointerLog>();
        Box("child", Center + new Vector2(100, 0), new Vector2(50, 50), back.transform).gameObject.AddComponent<PointerLog>();
        MoveTo(new Vector2(10, 10));
        MoveTo(Center);
        MoveTo(Center + new Vector2(100, 0));
        MoveTo(Center);
        MoveTo(new Vector2(10, 10));
        Assert.Equal(new[] { "back.enter", "child.enter", "child.exit", "back.exit" }, Journal);
        Assert.False(Events.IsPointerOverGameObject());
        MoveTo(Center);
        Assert.True(Events.IsPointerOverGameObject());
    }

    [Fact]
    public void A_drag_past_the_threshold_begins_drags_drops_and_ends()
    {
        var source = Box("source", new Vector2(200, 300), new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        Box("target", new Vector2(600, 300), new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        Drag(new Vector2(200, 300), new Vector2(600, 300), steps: 4);
        var sequence = Journal.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")).ToList();
        Assert.Equal(new[]
        {
            "source.down", "source.begindrag", "source.drag", "source.drag", "source.drag", "source.drag",
            "source.up", "target.drop:source", "source.enddrag",
        }, sequence);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_click()
    {
        var box = Box("box", Center, new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        MoveTo(Center);
        InputFeed.MouseButton(0, true);
        InputFeed.MouseButton(0, false);
        Host.Step();
        Assert.Equal(new[] { "box.enter", "box.down", "box.up", "box.click" }, Journal);
        Assert.Equal(1, box.ClickCount);
    }

    [Fact]
    public void A_last_move_and_the_release_in_one_frame_drag_to_the_release_point()
    {
        Box("source", new Vector2(200, 300), new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        Box("target", new Vector2(600, 300), new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        Press(new Vector2(200, 300));
        MoveTo(new Vector2(400, 300));
        InputFeed.MouseMove(new Vector2(600, 300));
        Release();
        Assert.Equal(new[] { "source.down", "source.begindrag", "source.drag", "source.drag", "source.up", "target.drop:source", "source.enddrag" },
            Journal.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")));
    }

    [Fact]
    public void A_small_wobble_is_still_a_click_and_a_quick_second_click_counts_two()
    {
        var box = Box("box", Center, new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        Press(Center);
        MoveTo(Center + new Vector2(3, 3));
        Release();
        Assert.DoesNotContain("box.begindrag", Journal);
        Assert.Equal(1, box.ClickCount);
        Click(Center);
        Assert.Equal(2, box.ClickCount);
    }

    [Fact]
    public void Moving_off_before_release_cancels_the_click()
    {
        Box("box", Center, new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        Press(Center);
        InputFeed.MouseMove(new Vector2(10, 10));
        Release();
        Assert.Empty(Clicks);
        Assert.Contains("box.up", Journal);
    }

    [Fact]
    public void The_wheel_scrolls_the_object_under_the_pointer()
    {
        Box("list", Center, new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        InputFeed.MouseMove(Center);
        InputFeed.Scroll(new Vector2(0, -2));
        Host.Step();
        Assert.Contains("list.scroll:-2", Journal);
    }

    [Fact]
    public void An_event_trigger_raises_the_entries_of_each_kind()
    {
        var trigger = Box("trigger", Center, new Vector2(100, 100)).gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        foreach (var kind in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick, EventTriggerType.PointerClick })
        {
            var entry = new EventTrigger.Entry { eventID = kind };
            entry.callback.AddListener(d => seen.Add(kind + ":" + ((PointerEventData)d).button));
            trigger.triggers.Add(entry);
        }
        Click(Center);
        Assert.Equal(new[] { "PointerDown:Left", "PointerClick:Left", "PointerClick:Left" }, seen);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_others_still_get_the_event()
    {
        var box = Box("box", Center, new Vector2(100, 100)).gameObject;
        var trigger = box.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        entry.callback.AddListener(_ => throw new InvalidOperationException("handler failed"));
        trigger.triggers.Add(entry);
        box.AddComponent<PointerLog>();
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Exception) errors.Add(m); };
        Click(Center);
        Assert.Contains("box.click", Journal);
        Assert.Contains(errors, m => m.Contains("handler failed"));
    }

    [Fact]
    public void A_rectangle_mask_hides_the_parts_of_its_children_outside_it_from_the_pointer()
    {
        var panel = Box("panel", Center, new Vector2(100, 100));
        panel.raycastTarget = false;
        panel.gameObject.AddComponent<RectMask2D>();
        Box("wide", Center, new Vector2(300, 50), panel.transform).gameObject.AddComponent<PointerLog>();
        Click(Center + new Vector2(120, 0));
        Assert.Empty(Clicks);
        Click(Center + new Vector2(30, 0));
        Assert.Equal(new[] { "wide.click" }, Clicks);
    }
}
