using Nimbus.Lua;

namespace Nimbus.Framework.Script;

/// <summary>One binding of a script function (and optional owner) to a control's event.</summary>
public interface ILuaListener
{
    bool EqualsListener(LuaFunction func);

    void Invoke(object? value);

    /// <summary>Detaches the engine-side action from the control's event.</summary>
    void Clear();

    /// <summary>Releases the function handle and, when it is a script table, the owner.</summary>
    void Dispose();
}

/// <summary>What the two listener kinds share: the handles, the call shape and their release.</summary>
public abstract class LuaListenerBase : ILuaListener
{
    public LuaFunction? func;
    public object? ui;
    public object? data;

    protected LuaListenerBase(object ui, LuaFunction func, object? data)
    {
        this.ui = ui;
        this.func = func;
        this.data = data;
    }

    public bool EqualsListener(LuaFunction other) => func is not null && func.SameValue(other);

    public abstract void Invoke(object? value);

    public abstract void Clear();

    public void Dispose()
    {
        func?.Dispose();
        if (data is LuaTable table) table.Dispose();
        func = null;
        data = null;
    }

    /// <summary>(owner, control, value) with an owner, (control, value) without.</summary>
    protected void CallBound(object? value)
    {
        if (func is null) return;
        if (data is not null) func.Call(data, ui, value);
        else func.Call(ui, value);
    }

    /// <summary>Calls a global script function with the control, when the scripts define one.</summary>
    protected void CallHook(string hookName)
    {
        using var hook = ScriptHost.GetMainState()?.GetFunction(hookName, logMissing: false);
        hook?.Call(ui);
    }
}
