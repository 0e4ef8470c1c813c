using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.Script;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.Script.Events;

/// <summary>Bindings made and fired from real scripts through the bridge.</summary>
[Collection("Engine")]
public sealed class UIEventTests : IDisposable
{
    private readonly ScriptHostFixture f = new();
    private readonly LuaState lua;
    private readonly GameObject main;

    public UIEventTests()
    {
        f.AddHost<ScriptHost>();
        lua = ScriptHost.GetMainState()!;
        main = f.HostObject;
        main.AddComponent<UIEvent>();
        main.AddComponent<UITriggerEvent>();
        lua.DoString("calls = {} function note(s) calls[#calls + 1] = s end");
        f.Config.Host.RunFrames(3, 0.2);  // game time past the first click interval
    }

    public void Dispose() => f.Dispose();

    private string Calls() => (string)lua.DoString("return table.concat(calls, ';')")[0]!;

    private static Button NewButton(string name) => new GameObject(name, typeof(RectTransform)).AddComponent<Button>();

    private void Share(string name, object value) => lua.Set(name, value);

    [Fact]
    public void Clicks_closer_than_the_interval_are_dropped_unless_the_game_is_paused()
    {
        var btn = NewButton("ok");
        Share("btn", btn);
        lua.DoString("btn:AddListener(function(b, v) note(b.name .. ':' .. tostring(v)) end)");
        btn.onClick.Invoke();
        f.Config.Host.Step(0.2);
        btn.onClick.Invoke();
        f.Config.Host.Step(0.2);
        btn.onClick.Invoke();             // 0.4 s after the first accepted one
        Assert.Equal("ok:nil;ok:nil", Calls());

        Time.timeScale = 0f;
        btn.onClick.Invoke();
        btn.onClick.Invoke();
        Assert.Equal("ok:nil;ok:nil;ok:nil;ok:nil", Calls());
        Time.timeScale = 1f;
    }

    [Fact]
    public void Owner_comes_first_hooks_run_before_the_handler_and_duplicates_are_refused()
    {
        var btn = NewButton("buy");
        var toggle = new GameObject("sound", typeof(RectTransform)).AddComponent<Toggle>();
        var slider = new GameObject("volume", typeof(RectTransform)).AddComponent<Slider>();
        Share("btn", btn);
        Share("toggle", toggle);
        Share("slider", slider);
        lua.DoString("""
            function toCSharpBtnClickCall(b) note('hook ' .. b.name) end
            function toCSharpValueChangeCall(c) note('valuehook ' .. c.name) end
            owner = { tag = 'shop' }
            function onBuy(self, b, v) note(self.tag .. ' ' .. b.name .. ' ' .. tostring(v)) end
            btn:AddListener(onBuy, owner)
            btn:AddListener(onBuy, owner)
            NewButton = nil
            toggle:AddListener(function(t, on) note('toggle ' .. tostring(on)) end)
            slider:AddListener(function(s, v) note('slider ' .. v) end)
            """);
        Assert.True(f.Log.Any("重复监听事件：buy"));
        btn.onClick.Invoke();
        toggle.isOn = !toggle.isOn;
        slider.value = 0.5f;
        Assert.Equal("hook buy;shop buy nil;valuehook sound;toggle " + (toggle.isOn ? "true" : "false") + ";slider 0.5", Calls());
    }

    [Fact]
    public void A_handler_removes_itself_and_its_handle_goes_after_the_frame()
    {
        var btn = NewButton("once");
        var other = NewButton("other");
        Share("btn", btn);
        Share("other", other);
        lua.DoString("""
            function onOnce(b) note('once') b:RemoveListener(onOnce) end
            btn:AddListener(onOnce)
            other:AddListener(onOnce)
            """);
        btn.onClick.Invoke();
        var registry = UIEvent.instance!;
        Assert.False(registry.luaListenerDict.ContainsKey(btn));
        Assert.True(registry.luaListenerDict.ContainsKey(other));
        Assert.Single(registry.clearList);
        f.Config.Host.Step(1.0);
        Assert.Empty(registry.clearList);
        btn.onClick.Invoke();
        other.onClick.Invoke();
        Assert.Equal("once;once", Calls());
    }

    [Fact]
    public void Input_bound_twice_to_one_function_is_refused_and_missing_parts_are_an_error()
    {
        var input = new GameObject("name", typeof(RectTransform)).AddComponent<InputField>();
        Share("input", input);
        lua.DoString("""
            function onText(i, t) note('text ' .. t) end
            input:AddListener(onText)
            input:AddInputListener(onText)
            input:AddListener(nil)
            """);
        Assert.True(f.Log.Any("重复监听事件：name"));
        Assert.True(f.Log.Any("监听点击事件失败，信息不完整"));
        input.onEndEdit.Invoke("hero");
        input.onValueChanged.Invoke("her");
        Assert.Equal("text hero", Calls());
    }

    [Fact]
    public void Trigger_entry_reaches_the_scripts_with_the_record()
    {
        lua.DoString("""
            SharpCall = SharpCall or {}
            function SharpCall.onUnityTrigger(info)
                note(info.index .. ' ' .. info.triggerGo.name .. ' ' .. info.colliderGo.name .. ' ' .. info.triggerType .. ' ' .. info.triggerEvent .. ' ' .. info.stringValue)
            end
            """);
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var trigger = zone.AddComponent<MbTrigger>();
        trigger.index = 4;
        trigger.triggerType = TriggerType.BattleField;
        trigger.triggerValue = "wave1";
        var hero = new GameObject("hero");
        hero.transform.position = new Vector3(5, 0, 0);
        hero.AddComponent<SphereCollider>();
        hero.AddComponent<Rigidbody>();
        f.Config.Host.Step(0.1);
        hero.transform.position = Vector3.Zero;
        f.Config.Host.Step(0.1);
        Assert.Equal("4 zone hero 2 OnTriggerEnter wave1", Calls());
        Assert.True(f.Log.Any("OnTriggerEnter hero"));
    }

    [Fact]
    public void Animation_events_and_destruction_call_their_script_functions()
    {
        lua.DoString("""
            hero = { name = 'hero' }
            function onEvent(t, name) note('event ' .. t.name .. ' ' .. name) end
            function onGone(t) note('gone ' .. tostring(t and t.name)) end
            """);
        var go = new GameObject("unit");
        var caller = go.AddComponent<AnimationEventCaller>();
        caller.AddCallBack(lua.GetFunction("onEvent")!, lua.Get<LuaTable>("hero"));
        var clip = new AnimationClip("attack");
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "OnAnimationEvent", stringParameter = "hit" });
        var animation = go.AddComponent<Engine.Animation>();
        animation.AddClip(clip, "attack");
        animation.Play("attack");
        go.AddComponent<DestroyCaller>().SetCallback(lua.GetFunction("onGone")!, null);
        f.Config.Host.Step(0.3);
        f.Config.Host.Step(0.3);
        Engine.Object.Destroy(go);
        f.Config.Host.Step(0.1);
        f.Config.Host.Step(0.1);
        Assert.Equal("event hero hit;gone nil", Calls());
    }

    [Fact]
    public void Trigger_bindings_by_kind_call_owner_kind_data_and_object_and_leave_one_by_one()
    {
        var icon = new GameObject("icon", typeof(RectTransform));
        lua.Set("icon", icon);
        lua.DoString("""
            owner = { tag = 'bag' }
            function onIcon(self, kind, data, go) note(self.tag .. ' ' .. kind .. ' ' .. go.name .. ' ' .. tostring(data ~= nil)) end
            local triggers = UITriggerEvent.instance
            triggers:AddListener(icon, EventTriggerType.PointerClick, onIcon, owner)
            triggers:AddListener(icon, EventTriggerType.PointerDown, onIcon, owner)
            triggers:AddListener(icon, EventTriggerType.PointerClick, onIcon, owner)
            """);
        Assert.True(f.Log.Any("重复监听事件：icon"));
        var trigger = icon.GetComponent<Engine.EventSystems.EventTrigger>()!;
        Assert.Equal(2, trigger.triggers.Count);
        var data = new Engine.EventSystems.PointerEventData(null!);
        trigger.OnPointerClick(data);
        trigger.OnPointerDown(data);
        Assert.Equal($"bag {(int)Engine.EventSystems.EventTriggerType.PointerClick} icon true;bag {(int)Engine.EventSystems.EventTriggerType.PointerDown} icon true", Calls());

        var answers = lua.DoString("""
            local triggers = UITriggerEvent.instance
            local before = triggers:HasListener(icon, EventTriggerType.PointerClick, onIcon)
            triggers:RemoveListener(icon, EventTriggerType.PointerClick, onIcon)
            return before, triggers:HasListener(icon, EventTriggerType.PointerClick, onIcon), triggers:HasListener(icon, EventTriggerType.PointerDown, onIcon)
            """);
        Assert.Equal(new object?[] { true, false, true }, answers);
        Assert.Single(trigger.triggers);
        Assert.Single(UITriggerEvent.instance!.clearList);
        f.Config.Host.Step();
        Assert.Empty(UITriggerEvent.instance!.clearList);
        trigger.OnPointerClick(data);
        Assert.Equal(2, Calls().Split(';').Length);
    }
}
