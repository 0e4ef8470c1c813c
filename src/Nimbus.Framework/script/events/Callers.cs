using Nimbus.Lua;

namespace Nimbus.Framework.Script;

/// <summary>Hands animation events that name <see cref="OnAnimationEvent"/> to a script function as (table, event name).</summary>
public sealed class AnimationEventCaller : Engine.MonoBehaviour
{
    public LuaFunction? func;
    public LuaTable? table;

    public void AddCallBack(LuaFunction func, LuaTable? table)
    {
        Release();
        this.func = func;
        this.table = table;
    }

    public void OnAnimationEvent(string eventName) => func?.Call(table, eventName);

    public override void OnDestroy() => Release();

    private void Release()
    {
        func?.Dispose();
        table?.Dispose();
        func = null;
        table = null;
    }
}

/// <summary>Calls a script function once when its object is destroyed: with the table when one was given.</summary>
public sealed class DestroyCaller : Engine.MonoBehaviour
{
    public LuaFunction? _luaFunction;
    public LuaTable? _luaTable;

    public void SetCallback(LuaFunction luaFunc, LuaTable? luaTable)
    {
        _luaFunction?.Dispose();
        _luaTable?.Dispose();
        _luaFunction = luaFunc;
        _luaTable = luaTable;
    }

    public override void OnDestroy()
    {
        var function = _luaFunction;
        var table = _luaTable;
        _luaFunction = null;
        _luaTable = null;
        if (function is null) return;
        try
        {
            if (table is not null) function.Call(table);
            else function.Call();
        }
        finally
        {
            function.Dispose();
            table?.Dispose();
        }
    }
}
