using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.Script;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.Script.Events;

/// <summary>Pointer events through the real event system: covering panels, pass-through and see-through overlays.</summary>
[Collection("Engine")]
public sealed class PointerPassTests : IDisposable
{
    private readonly ScriptHostFixture f = new();
    private readonly LuaState lua;
    private readonly Canvas canvas;
    private static readonly Vector2 Centre = new(400, 300);

    public PointerPassTests()
    {
        f.AddHost<ScriptHost>();
        lua = ScriptHost.GetMainState()!;
        f.HostObject.AddComponent<UIEvent>();
        lua.DoString("calls = {} function note(s) calls[#calls + 1] = s end SharpCall = SharpCall or {}");
        Screen.SetSize(800, 600);
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        f.Config.Host.RunFrames(3, 0.2);
    }

    public void Dispose() => f.Dispose();

    private string Calls() => (string)lua.DoString("return table.concat(calls, ';')")[0]!;

    private T Ui<T>(string name, Vector2 size, Transform? parent = null) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent ?? canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = size;
        return go.AddComponent<T>();
    }

    private void Tap(Vector2 at)
    {
        InputFeed.MouseMove(at);
        f.Config.Host.Step();
        InputFeed.MouseButton(0, true);
        f.Config.Host.Step();
        InputFeed.MouseButton(0, false);
        f.Config.Host.Step();
    }

    [Fact]
    public void City_building_tapped_through_a_covering_panel_calls_nothing_and_where_no_UI_is_gets_its_object()
    {
        // The fixture's device is a phone: the tap is its first touch.
        lua.DoString("""
            function SharpCall.onColliderMouseDown(go) note('down ' .. go.name) end
            function SharpCall.onColliderMouseUp(go) note('up ' .. go.name) end
            """);
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.transform.position = new Vector3(0, 0, -10);
        eye.AddComponent<Camera>();
        var building = new GameObject("barracks");
        building.AddComponent<BoxCollider>();
        building.AddComponent<MainCityMouseEvent>();
        var panel = Ui<Image>("Panel", new Vector2(800, 600));

        Tap(Centre);
        Assert.Equal("", Calls());
        panel.gameObject.SetActive(false);
        Tap(Centre);
        Assert.Equal("down barracks;up barracks", Calls());
    }

    [Fact]
    public void Filter_hands_the_click_to_the_button_underneath()
    {
        var button = Ui<Button>("Buy", new Vector2(200, 100));
        button.gameObject.AddComponent<Image>();
        var overlay = Ui<Image>("Overlay", new Vector2(800, 600));
        overlay.gameObject.AddComponent<UIEventFilter>();
        lua.Set("btn", button);
        lua.DoString("btn:AddListener(function(b) note('buy') end)");

        Tap(Centre);
        // The pass-through sends a submit and a click; the binding's throttle keeps it to one call.
        Assert.Equal("buy", Calls());
    }

    [Theory]
    [InlineData(false, true, 400f, 300f, false)]    // inside the target: the touch goes through
    [InlineData(false, true, 700f, 300f, true)]     // elsewhere the overlay catches it
    [InlineData(false, false, 400f, 300f, true)]    // no target: it catches everything
    [InlineData(true, false, 400f, 300f, false)]    // circle of radius 0: only the exact centre goes through
    [InlineData(true, false, 400.5f, 300f, true)]
    public void Permeate_overlay_is_transparent_only_at_its_spot(bool circle, bool withTarget, float x, float y, bool catches)
    {
        var target = Ui<Image>("Target", new Vector2(100, 100));
        var overlay = Ui<Image>("Overlay", new Vector2(800, 600));
        var permeate = overlay.gameObject.AddComponent<UIEventPermeate>();
        if (withTarget) permeate.SetTarget(target.gameObject);
        if (circle) permeate.SetCenterAndRadius(Vector2.Zero, 0f);
        Assert.Equal(catches, permeate.IsRaycastLocationValid(new Vector2(x, y), null));

        permeate.SetDefault();
        Assert.True(permeate.IsRaycastLocationValid(new Vector2(x, y), null));
    }

    [Fact]
    public void Joystick_gives_direction_and_strength_from_a_drag_and_springs_back()
    {
        var bg = Ui<Image>("stick", new Vector2(200, 100));
        var rect = bg.rectTransform;
        rect.pivot = Vector2.Zero;
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;                 // the lower left 200 × 100 of the screen
        var knob = Ui<Image>("joystickImage", new Vector2(40, 40), rect);
        knob.raycastTarget = false;
        bg.gameObject.AddComponent<Joystick>();
        f.Config.Host.Step();
        string Dir() => string.Join(" ", lua.DoString("""
            local j = Joystick.instance
            local d = j:getNormalizedDir()
            return string.format('%.3f %.3f %.3f', d.x, d.z, j.inputDir:Length()), tostring(j.isDrag)
            """));

        InputFeed.MouseMove(new Vector2(100, 50));
        InputFeed.MouseButton(0, true);
        f.Config.Host.Step();
        Assert.Equal("0.000 0.000 0.000 true", Dir());               // the centre: no direction yet

        InputFeed.MouseMove(new Vector2(200, 100));
        f.Config.Host.Step();
        Assert.Equal("0.707 0.707 1.000 true", Dir());               // the upper right corner: full strength on the diagonal
        Assert.Equal(80 * MathF.Sqrt(0.5f), knob.rectTransform.anchoredPosition.X, 2);
        Assert.Equal(40 * MathF.Sqrt(0.5f), knob.rectTransform.anchoredPosition.Y, 2);

        InputFeed.MouseButton(0, false);
        f.Config.Host.Step();
        f.Config.Host.Step(0.2);
        Assert.Equal("0.000 0.000 0.000 false", Dir());
        Assert.Equal(Vector2.Zero, knob.rectTransform.anchoredPosition);
    }
}
