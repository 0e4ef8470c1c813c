using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.Json;
using Nimbus.Framework.Script;
using Nimbus.Framework.Tests.Script;
using Nimbus.Framework.UI;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.UI;

/// <summary>Elastic buttons over frames of the controllable clock, the curve library and parser, image states and the two-object toggle.</summary>
[Collection("Engine")]
public sealed class AnimatedControlTests : IDisposable
{
    private static readonly Vector2 Centre = new(400, 300);
    private readonly ScriptHostFixture f = new();
    private readonly Canvas canvas;
    private HeadlessHost Host => f.Config.Host;

    public AnimatedControlTests()
    {
        Screen.SetSize(800, 600);
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        Host.RunFrames(3, 0.2);
    }

    public void Dispose() => f.Dispose();

    private T Ui<T>(string name, Vector2 size) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = size;
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    private float StepScale(Transform t)
    {
        Host.Step(0.02);
        return MathF.Round(t.localScale.X, 4);
    }

    [Fact]
    public void An_elastic_button_squashes_in_three_frames_and_springs_back_when_released()
    {
        var button = Ui<ElasticButton>("Spring", new Vector2(100, 100));
        InputFeed.MouseMove(Centre);
        Host.Step(0.02);

        InputFeed.MouseButton(0, true);
        float[] pressed = [StepScale(button.transform), StepScale(button.transform), StepScale(button.transform), StepScale(button.transform)];
        Assert.Equal([0.9f, 0.8f, 0.75f, 0.75f], pressed);
        Assert.Equal(1f, button.transform.localScale.Z);

        InputFeed.MouseButton(0, false);
        Assert.Equal(1.05f, StepScale(button.transform));   // speed 50 crossing rest: 30, so 5
        var settle = new List<float>();
        for (int i = 0; i < 60 && button.flag; i++) settle.Add(StepScale(button.transform));
        Assert.False(button.flag, "the spring comes to rest");
        Assert.Equal(1f, button.transform.localScale.X);
        Assert.Contains(settle, s => s < 1);   // it swings back below rest on the way
    }

    [Fact]
    public void A_press_released_within_one_frame_stops_at_once()
    {
        var button = Ui<ElasticButton>("Spring", new Vector2(100, 100));
        button.OnPointerDown(null!);
        button.OnPointerUp(null!);
        Assert.Equal(1f, StepScale(button.transform));
        Assert.False(button.flag);
    }

    [Fact]
    public void In_animation_mode_the_target_squashes_and_the_press_animation_takes_over_on_release()
    {
        var target = new GameObject("Face", typeof(RectTransform));
        var go = new GameObject("Spring", typeof(RectTransform));
        go.SetActive(false);
        var button = go.AddComponent<ElasticButton>();
        button.targetScaleObj = target;
        go.SetActive(true);
        Assert.True(button.isUseAni);
        Animator animator = target.GetComponent<Animator>()!;
        Assert.False(animator.enabled);

        button.OnPointerDown(null!);
        Assert.Equal(0.9f, StepScale(target.transform));
        Assert.Equal(1f, go.transform.localScale.X);   // the button itself stays
        button.OnPointerUp(null!);
        Host.Step(0.02);
        Assert.True(animator.enabled && button.isPlaying);
        // without the press state playing (no controller here) the next frame ends the animation
        Assert.Equal(1f, StepScale(target.transform));
        Assert.False(button.flag || button.isPlaying || animator.enabled);
    }

    private static AnimationCurveMap Library(GameObject on)
    {
        var map = on.AddComponent<AnimationCurveMap>();
        map.curveList =
        [
            new AnimationCurveMap.CurveKeyValue { CurveName = "bounce", Curve = AnimationCurve.Linear(0, 0.8f, 0.2f, 1.2f) },
            new AnimationCurveMap.CurveKeyValue { CurveName = "empty" },
        ];
        return map;
    }

    [Fact]
    public void A_curve_button_shrinks_while_pressed_and_replays_its_curve_from_the_release()
    {
        var button = Ui<CurveElasticButton>("Curve", new Vector2(100, 100));
        button.targetScaleObj = button.transform;
        button.curveName = "bounce";
        button.curMap = Library(new GameObject("Lib"));

        InputFeed.MouseMove(Centre);
        Host.Step(0.05);
        InputFeed.MouseButton(0, true);
        Host.Step(0.05);
        Assert.Equal(0.2f, button.maxTime, 4);
        Host.Step(0.05);
        Assert.InRange(button.transform.localScale.X, 0.85f, 0.99f);   // on its way to 0.85

        InputFeed.MouseButton(0, false);    // before the press tween has finished
        Host.Step(0.05);
        Assert.Equal(0.9f, button.transform.localScale.X, 3);   // the curve at its first frame, 0.05 s
        Host.Step(0.05);
        Assert.Equal(1.0f, button.transform.localScale.X, 3);
        Host.Step(0.05);
        Host.Step(0.05);
        Assert.Equal(1.2f, button.transform.localScale.X, 3);
        Host.Step(0.05);
        Assert.Equal(1f, button.transform.localScale.X);
        Assert.False(button.flag);
    }

    [Fact]
    public void Without_a_library_a_curve_button_ignores_presses()
    {
        var button = Ui<CurveElasticButton>("Curve", new Vector2(100, 100));
        button.targetScaleObj = button.transform;
        button.OnPointerDown(null!);
        Assert.False(button.flag);
    }

    [Fact]
    public void The_library_caches_found_curves_and_not_missing_ones()
    {
        var map = Library(new GameObject("Lib"));
        AnimationCurve bounce = map.GetCurve("bounce")!;
        map.curveList = [];
        Assert.Same(bounce, map.GetCurve("bounce"));
        Assert.Null(map.GetCurve("empty"));
        Assert.Null(map.GetCurve("none"));
        var custom = new GameObject("Curve").AddComponent<CustomAnimationCurve>();
        custom.curve = AnimationCurve.Linear(0, 0, 1, 10);
        Assert.Equal(2.5f, custom.Evaluate(0.25f), 4);
    }

    [Fact]
    public void A_curve_from_json_reads_the_keys_its_length_names_and_the_special_numbers()
    {
        string json = """
            { "preWrapMode": 1, "postWrapMode": 2, "length": 2, "keys": [
              { "time": 0, "value": 1, "inTangent": "Infinity", "outTangent": "-Infinity", "inWeight": "NaN", "outWeight": 0.5, "weightedMode": 3 },
              { "time": "0.5", "value": 2, "inTangent": "1.5", "outTangent": 0, "inWeight": 0, "outWeight": 0, "weightedMode": 0 },
              { "time": 1, "value": 3, "inTangent": 0, "outTangent": 0, "inWeight": 0, "outWeight": 0, "weightedMode": 0 } ] }
            """;
        AnimationCurve curve = Util.JsonToAnimationCurve(json)!;

        Assert.Equal(2, curve.length);
        Assert.Equal((WrapMode.Once, WrapMode.Loop), (curve.preWrapMode, curve.postWrapMode));
        Keyframe first = curve[0], second = curve[1];
        Assert.Equal((float.PositiveInfinity, float.NegativeInfinity, 0.5f, WeightedMode.Both), (first.inTangent, first.outTangent, first.outWeight, first.weightedMode));
        Assert.True(float.IsNaN(first.inWeight));
        Assert.Equal((0.5f, 2f), (second.time, second.value));
        Assert.Equal(0f, second.inTangent);   // a tangent written as text is no number
        Assert.True(f.Log.Any("parseFloat failed:1.5"));
    }

    [Fact]
    public void An_image_list_shows_the_sprite_of_its_state_and_keeps_it_for_an_unknown_one()
    {
        Sprite Picture() => Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        Sprite on = Picture(), off = Picture();
        var go = new GameObject("Lamp", typeof(RectTransform));
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var list = go.AddComponent<ImageList>();
        list.stateList = [new ImageList.ImageState { state = "on", sprite = on }, new ImageList.ImageState { state = "off", sprite = off }];
        list.state = "off";
        go.SetActive(true);
        Assert.Same(off, image.sprite);

        list.state = "on";
        Assert.Same(on, image.sprite);
        list.state = "broken";
        Assert.Same(on, image.sprite);
        Assert.Equal("broken", list.state);
        Assert.Same(off, list.getSpriteByState("off"));
        Assert.Null(list.getSpriteByState("broken"));
        list.enabled = false;
        Assert.False(image.enabled);
        list.enabled = true;
        Assert.True(image.enabled);
    }

    [Fact]
    public void A_two_object_toggle_shows_its_objects_tells_the_hook_and_can_change_quietly()
    {
        f.AddHost<ScriptHost>();
        f.HostObject.AddComponent<UIEvent>();
        LuaState lua = ScriptHost.GetMainState()!;
        Host.RunFrames(2, 0.2);
        var toggle = Ui<ToggleEx>("Sound", new Vector2(50, 50));
        toggle.OnObject = new GameObject("SoundOn");
        toggle.OffObject = new GameObject("SoundOff");
        lua.Set("toggle", toggle);
        lua.DoString("""
            calls = {}
            function toCSharpValueChangeCall(c) calls[#calls + 1] = 'hook ' .. c.name end
            toggle:AddListener(function(t, on) calls[#calls + 1] = 'on ' .. tostring(on) end)
            """);

        toggle.isOn = !toggle.isOn;
        bool on = toggle.isOn;
        Assert.Equal(on, toggle.OnObject.activeSelf);
        Assert.Equal(!on, toggle.OffObject.activeSelf);
        string told = "hook Sound;on " + (on ? "true" : "false");
        Assert.Equal(told, (string)lua.DoString("return table.concat(calls, ';')")[0]!);

        toggle.SetIsOnWithoutNotify(!on);
        Assert.True(toggle.OnObject.activeSelf == !on && toggle.OffObject.activeSelf == on && toggle.isOn == !on);
        Assert.Equal(told, (string)lua.DoString("return table.concat(calls, ';')")[0]!);
    }

    [Fact]
    public void Animated_renderer_material_values_reach_the_images_own_material()
    {
        var go = new GameObject("Glow", typeof(RectTransform));
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var renderer = go.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("UI/Default")!);
        renderer.sharedMaterial = shared;
        var anim = go.AddComponent<ImageAnim>();
        anim.Property =
        [
            new ImageAnim.Data { name = "_Color", type = "Color" },
            new ImageAnim.Data { name = "_Amount", type = "Float" },
            new ImageAnim.Data { name = "_Skipped", type = "Float", enable = false },
        ];
        var clip = new AnimationClip("pulse") { wrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(MeshRenderer), "material._Color.r", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", typeof(MeshRenderer), "material._Amount", AnimationCurve.Linear(0, 0, 1, 2));
        clip.SetCurve("", typeof(MeshRenderer), "material._Skipped", AnimationCurve.Linear(0, 0, 1, 2));
        var animation = go.AddComponent<Nimbus.Engine.Animation>();
        animation.AddClip(clip, "pulse");
        go.SetActive(true);
        animation.Play("pulse");

        Host.Step(0.25);
        Host.Step(0.25);
        Material own = image.material;
        Assert.NotSame(shared, own);
        Assert.Equal(0.5f, own.color.r, 2);
        Assert.Equal(1f, own.GetFloat("_Amount"), 2);
        Assert.Equal(0f, own.GetFloat("_Skipped"));
        Assert.Equal(0f, shared.GetFloat("_Amount"));   // the shared material is left alone
    }

    [Fact]
    public void An_image_anim_over_a_renderer_without_material_reports_it()
    {
        var go = new GameObject("Glow", typeof(RectTransform));
        go.AddComponent<Image>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<ImageAnim>();
        Assert.True(f.Log.Any("MeshRender丢失了材质！！！"));
    }
}
