using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Lua;

namespace Nimbus.Framework.Script;

/// <summary>One script binding on an event trigger's entry of one kind.</summary>
public sealed class UITriggerListener
{
    public EventTrigger? trigger;
    public EventTriggerType triggerType;
    public EventTrigger.Entry? entry;
    public LuaFunction? luaFunc;
    public object? data;
    public Action<BaseEventData>? action;

    internal UITriggerListener(EventTrigger trigger, EventTriggerType triggerType, LuaFunction luaFunc, object? data)
    {
        this.trigger = trigger;
        this.triggerType = triggerType;
        this.luaFunc = luaFunc;
        this.data = data;
        action = OnEvent;
        entry = new EventTrigger.Entry { eventID = triggerType };
        entry.callback.AddListener(action);
        trigger.triggers.Add(entry);
    }

    internal bool Matches(EventTrigger t, EventTriggerType kind, LuaFunction func)
        => ReferenceEquals(trigger, t) && triggerType == kind && luaFunc is not null && luaFunc.SameValue(func);

    /// <summary>(owner, kind, event data, object) with an owner, (kind, event data, object) without.</summary>
    private void OnEvent(BaseEventData eventData)
    {
        if (luaFunc is null || trigger is null) return;
        if (data is not null) luaFunc.Call(data, (int)triggerType, eventData, trigger.gameObject);
        else luaFunc.Call((int)triggerType, eventData, trigger.gameObject);
    }

    internal void Detach()
    {
        if (entry is null) return;
        if (action is not null) entry.callback.RemoveListener(action);
        if (Engine.Object.IsAlive(trigger)) trigger!.triggers.Remove(entry);
    }

    internal void Release()
    {
        luaFunc?.Dispose();
        if (data is LuaTable table) table.Dispose();
        luaFunc = null;
        data = null;
    }
}

/// <summary>
/// The registry of script bindings on objects' event triggers by kind, on the application object. Removed
/// bindings release their handles after the frame's per-frame updates.
/// </summary>
public sealed class UITriggerEvent : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal UITriggerEvent? instance;
    }

    private static State S => Client.Current.uiTriggerEvent;

    public static UITriggerEvent? instance { get => S.instance; set => S.instance = value; }

    public readonly List<UITriggerListener> triggerListenerList = new();
    public readonly List<UITriggerListener> clearList = new();

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void LateUpdate()
    {
        if (clearList.Count == 0) return;
        foreach (var listener in clearList) listener.Release();
        clearList.Clear();
    }

    public void AddListener(GameObject triggerObj, EventTriggerType triggerType, LuaFunction luaFunc, object? data = null)
    {
        if (!Engine.Object.IsAlive(triggerObj))
        {
            MyLog.LogError("监听事件失败，信息不完整");
            return;
        }
        var trigger = triggerObj.GetComponent<EventTrigger>() ?? triggerObj.AddComponent<EventTrigger>();
        AddListener(trigger, triggerType, luaFunc, data);
    }

    public void AddListener(EventTrigger trigger, EventTriggerType triggerType, LuaFunction luaFunc, object? data = null)
    {
        if (!Engine.Object.IsAlive(trigger) || luaFunc is null)
        {
            MyLog.LogError("监听事件失败，信息不完整");
            return;
        }
        if (Find(trigger, triggerType, luaFunc) is not null)
        {
            MyLog.LogWarning("重复监听事件：" + trigger.gameObject.name);
            return;
        }
        triggerListenerList.Add(new UITriggerListener(trigger, triggerType, luaFunc, data));
    }

    public bool HasListener(GameObject triggerObj, EventTriggerType triggerType, LuaFunction luaFunc)
        => HasListener(Engine.Object.IsAlive(triggerObj) ? triggerObj.GetComponent<EventTrigger>() : null, triggerType, luaFunc);

    public bool HasListener(EventTrigger? trigger, EventTriggerType triggerType, LuaFunction luaFunc)
    {
        if (!Engine.Object.IsAlive(trigger))
        {
            MyLog.LogError("EventTrigger对象为NULL，信息不完整");
            return false;
        }
        return Find(trigger!, triggerType, luaFunc) is not null;
    }

    public void RemoveListener(GameObject triggerObj, EventTriggerType triggerType, LuaFunction luaFunc)
    {
        if (!Engine.Object.IsAlive(triggerObj))
        {
            MyLog.LogError("移除监听事件失败，对象为NULL");
            return;
        }
        RemoveListener(triggerObj.GetComponent<EventTrigger>(), triggerType, luaFunc);
    }

    public void RemoveListener(EventTrigger? trigger, EventTriggerType triggerType, LuaFunction luaFunc)
    {
        if (!Engine.Object.IsAlive(trigger))
        {
            MyLog.LogError("移除监听事件失败，trigger组件为NULL");
            return;
        }
        var listener = Find(trigger!, triggerType, luaFunc);
        if (listener is null) return;
        listener.Detach();
        triggerListenerList.Remove(listener);
        clearList.Add(listener);
    }

    private UITriggerListener? Find(EventTrigger trigger, EventTriggerType kind, LuaFunction func)
        => func is null ? null : triggerListenerList.Find(l => l.Matches(trigger, kind, func));
}
