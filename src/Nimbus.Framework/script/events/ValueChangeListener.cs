using Nimbus.Engine.Events;
using Nimbus.Engine.UI;
using Nimbus.Lua;

namespace Nimbus.Framework.Script;

/// <summary>
/// A control's value change bound to a script function, with the new value. Changes of toggles, ToggleEx and dropdowns
/// (of exactly those kinds, not kinds derived from them) are first shown to the global "toCSharpValueChangeCall".
/// </summary>
public sealed class ValueChangeListener<T> : LuaListenerBase
{
    public Action<T>? action;
    public EngineEvent<T>? uEvent;

    public ValueChangeListener(object ui, EngineEvent<T> uEvent, LuaFunction func, object? data) : base(ui, func, data)
    {
        this.uEvent = uEvent;
        action = OnChange;
        uEvent.AddListener(action);
    }

    private void OnChange(T value) => Invoke(value);

    public override void Invoke(object? value)
    {
        var kind = ui?.GetType();
        if (kind == typeof(Toggle) || kind == typeof(UI.ToggleEx) || kind == typeof(Dropdown)) CallHook("toCSharpValueChangeCall");
        CallBound(value);
    }

    public override void Clear()
    {
        if (action is not null) uEvent?.RemoveListener(action);
    }
}
