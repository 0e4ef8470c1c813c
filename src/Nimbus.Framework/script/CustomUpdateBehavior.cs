using Nimbus.Engine;
using Nimbus.Lua;

namespace Nimbus.Framework.Script;

/// <summary>
/// Lets a script have a function called every frame and another after all per-frame updates; with an
/// owner table, the table is passed to both. The handles are released when replaced or destroyed.
/// </summary>
public sealed class CustomUpdateBehavior : MonoBehaviour
{
    public LuaFunction? updateFunc;
    public LuaFunction? lateUpdateFunc;
    public LuaTable? table;

    public void SetLuaController(LuaFunction? update, LuaFunction? lateUpdate, LuaTable? owner)
    {
        Release(updateFunc, update, lateUpdate);
        Release(lateUpdateFunc, update, lateUpdate);
        if (!ReferenceEquals(table, owner))
            table?.Dispose();
        updateFunc = update;
        lateUpdateFunc = lateUpdate;
        table = owner;
    }

    public override void Update() => Call(updateFunc);

    public override void LateUpdate() => Call(lateUpdateFunc);

    public override void OnDestroy() => SetLuaController(null, null, null);

    private void Call(LuaFunction? func)
    {
        if (func == null)
            return;
        if (table != null)
            func.Call(table);
        else
            func.Call();
    }

    private static void Release(LuaFunction? old, LuaFunction? keep1, LuaFunction? keep2)
    {
        if (old != null && !ReferenceEquals(old, keep1) && !ReferenceEquals(old, keep2))
            old.Dispose();
    }
}
