using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Lua;

namespace Nimbus.Framework.Script;

/// <summary>
/// The registry of script bindings on UI controls, on the application object. Per control its bindings in the
/// order added; a function bound twice to one control is refused; a removed binding is detached at once and
/// releases its handles after the frame's per-frame updates, so a handler may remove itself.
/// </summary>
public sealed class UIEvent : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal UIEvent? instance;
    }

    private static State S => Client.Current.uiEvent;

    public static UIEvent? instance { get => S.instance; set => S.instance = value; }

    public readonly Dictionary<object, List<ILuaListener>> luaListenerDict = new(32);
    public readonly List<ILuaListener> clearList = new(32);

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void LateUpdate()
    {
        if (clearList.Count == 0) return;
        foreach (var listener in clearList) listener.Dispose();
        clearList.Clear();
    }

    public void AddListener(Button btn, LuaFunction luaFunc, object? data = null)
    {
        if (Accepts(btn, luaFunc)) Add(btn, new ClickListener(btn, btn.onClick, luaFunc, data));
    }

    public void AddListener(Slider slider, LuaFunction luaFunc, object? data = null) => AddValue(slider, slider?.onValueChanged, luaFunc, data);

    public void AddListener(Scrollbar scrollBar, LuaFunction luaFunc, object? data = null) => AddValue(scrollBar, scrollBar?.onValueChanged, luaFunc, data);

    public void AddListener(ScrollRect scrollRect, LuaFunction luaFunc, object? data = null) => AddValue<Vector2>(scrollRect, scrollRect?.onValueChanged, luaFunc, data);

    public void AddListener(Toggle toggle, LuaFunction luaFunc, object? data = null) => AddValue(toggle, toggle?.onValueChanged, luaFunc, data);

    public void AddListener(Dropdown dropdown, LuaFunction luaFunc, object? data = null) => AddValue(dropdown, dropdown?.onValueChanged, luaFunc, data);

    /// <summary>The end of editing.</summary>
    public void AddListener(InputField input, LuaFunction luaFunc, object? data = null) => AddValue(input, input?.onEndEdit, luaFunc, data);

    /// <summary>Every edit.</summary>
    public void AddInputListener(InputField input, LuaFunction luaFunc, object? data = null) => AddValue(input, input?.onValueChanged, luaFunc, data);

    /// <summary>Detaches the control's first binding of the function; its handles go after the frame.</summary>
    public void RemoveListener(object ui, LuaFunction luaFunc)
    {
        if (ui is null || luaFunc is null || !luaListenerDict.TryGetValue(ui, out var list)) return;
        int index = list.FindIndex(l => l.EqualsListener(luaFunc));
        if (index < 0) return;
        var listener = list[index];
        listener.Clear();
        list.RemoveAt(index);
        clearList.Add(listener);
        if (list.Count == 0) luaListenerDict.Remove(ui);
    }

    private void AddValue<T>(Component? ui, Engine.Events.EngineEvent<T>? uEvent, LuaFunction luaFunc, object? data)
    {
        if (Accepts(ui, luaFunc)) Add(ui!, new ValueChangeListener<T>(ui!, uEvent!, luaFunc, data));
    }

    private bool Accepts(Component? ui, LuaFunction? luaFunc)
    {
        if (!Engine.Object.IsAlive(ui) || luaFunc is null)
        {
            MyLog.LogError("监听点击事件失败，信息不完整");
            return false;
        }
        if (luaListenerDict.TryGetValue(ui!, out var list) && list.Exists(l => l.EqualsListener(luaFunc)))
        {
            MyLog.LogWarning("重复监听事件：" + ui!.name);
            return false;
        }
        return true;
    }

    private void Add(object ui, ILuaListener listener)
    {
        if (!luaListenerDict.TryGetValue(ui, out var list)) luaListenerDict[ui] = list = new List<ILuaListener>();
        list.Add(listener);
    }
}

/// <summary>The binding operations with the control first, so scripts write <c>btn:AddListener(f, owner)</c>.</summary>
public static class ExtendUIEvent
{
    public static void AddListener(this Button btn, LuaFunction luaFunc, object? data = null) => UIEvent.instance?.AddListener(btn, luaFunc, data);
    public static void AddListener(this Slider slider, LuaFunction luaFunc, object? data = null) => UIEvent.instance?.AddListener(slider, luaFunc, data);
    public static void AddListener(this Scrollbar scrollBar, LuaFunction luaFunc, object? data = null) => UIEvent.instance?.AddListener(scrollBar, luaFunc, data);
    public static void AddListener(this ScrollRect scrollRect, LuaFunction luaFunc, object? data = null) => UIEvent.instance?.AddListener(scrollRect, luaFunc, data);
    public static void AddListener(this Toggle toggle, LuaFunction luaFunc, object? data = null) => UIEvent.instance?.AddListener(toggle, luaFunc, data);
    public static void AddListener(this Dropdown dropdown, LuaFunction luaFunc, object? data = null) => UIEvent.instance?.AddListener(dropdown, luaFunc, data);
    public static void AddListener(this InputField input, LuaFunction luaFunc, object? data = null) => UIEvent.instance?.AddListener(input, luaFunc, data);
    public static void AddInputListener(this InputField input, LuaFunction luaFunc, object? data = null) => UIEvent.instance?.AddInputListener(input, luaFunc, data);
    public static void RemoveListener(this Button btn, LuaFunction luaFunc) => UIEvent.instance?.RemoveListener(btn, luaFunc);
    public static void RemoveListener(this Slider slider, LuaFunction luaFunc) => UIEvent.instance?.RemoveListener(slider, luaFunc);
    public static void RemoveListener(this Scrollbar scrollBar, LuaFunction luaFunc) => UIEvent.instance?.RemoveListener(scrollBar, luaFunc);
    public static void RemoveListener(this ScrollRect scrollRect, LuaFunction luaFunc) => UIEvent.instance?.RemoveListener(scrollRect, luaFunc);
    public static void RemoveListener(this Toggle toggle, LuaFunction luaFunc) => UIEvent.instance?.RemoveListener(toggle, luaFunc);
    public static void RemoveListener(this Dropdown dropdown, LuaFunction luaFunc) => UIEvent.instance?.RemoveListener(dropdown, luaFunc);
    public static void RemoveListener(this InputField input, LuaFunction luaFunc) => UIEvent.instance?.RemoveListener(input, luaFunc);
    public static void RemoveInputListener(this InputField input, LuaFunction luaFunc) => UIEvent.instance?.RemoveListener(input, luaFunc);
}
