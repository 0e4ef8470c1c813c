using Nimbus.Engine;
using Nimbus.Engine.Events;
using Nimbus.Lua;

namespace Nimbus.Framework.Script;

/// <summary>
/// A button click bound to a script function. Clicks closer together than <see cref="AppConst.clickInterval"/>
/// (game seconds) are dropped, except while the game is paused (time scale 0); each binding throttles alone.
/// Every accepted click is first shown to the global "toCSharpBtnClickCall". The first click of a binding is
/// never dropped, also in the first moments of a run (the last click time starts at 0).
/// </summary>
public sealed class ClickListener : LuaListenerBase
{
    public Action? action;
    public EngineEvent? uEvent;
    public float lastClickTime;
    private bool clicked;

    public ClickListener(object ui, EngineEvent uEvent, LuaFunction func, object? data) : base(ui, func, data)
    {
        this.uEvent = uEvent;
        action = OnClick;
        uEvent.AddListener(action);
    }

    private void OnClick() => Invoke(null);

    public override void Invoke(object? value)
    {
        float now = Time.time;
        if (clicked && now - lastClickTime < AppConst.clickInterval && Time.timeScale > 0f) return;
        clicked = true;
        lastClickTime = now;
        CallHook("toCSharpBtnClickCall");
        CallBound(null);
    }

    public override void Clear()
    {
        if (action is not null) uEvent?.RemoveListener(action);
    }
}
