using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>C# functions made visible to the scripts, and the Lua thread they run on.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Registers a C# callback with this state; it is released with the state.</summary>
    internal int AddCallback(LuaCallback cb)
    {
        cb.State = this;
        callbacks.Add(cb);
        return CallbackTable.Add(cb);
    }

    /// <summary>Pushes a raw C closure for the callback: the caller checks the error sentinel itself.</summary>
    internal void PushRawCallback(LuaCallback cb)
    {
        if (cb.Id < 0) AddCallback(cb);
        LuaApi.lua_pushnumber(L, cb.Id);
        LuaApi.lua_pushcclosure(L, CallbackTable.DispatchPointer, 1);
    }

    /// <summary>
    /// Pushes a script function that runs the callback and raises its failures as script errors.
    /// Members return at most one value; <paramref name="multipleResults"/> keeps them all.
    /// </summary>
    internal void PushCallback(LuaCallback cb, bool multipleResults = false)
    {
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, multipleResults ? WrapMultiRef : WrapRef);
        PushRawCallback(cb);
        RawPCall(L, 1, 1, 0); // wrap cannot fail
    }

    /// <summary>Sets a global (or dotted path) to a C# function.</summary>
    public void Register(string path, Func<LuaState, IntPtr, int> body)
    {
        CheckUsable();
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, BridgeRef);
        LuaApi.RawGetField(L, -1, "place");
        LuaApi.lua_pushstring(L, path);
        PushCallback(new LuaFunctionCallback(path, body));
        try { PCall(2, 0, PushHandlerBelow(3)); }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>
    /// Opens a module of C# functions the way a C library's luaopen_ function does: a table
    /// stored in package.loaded and, unless <paramref name="global"/> is false (submodules such as
    /// "pb.io"), as the global <paramref name="name"/>.
    /// </summary>
    public void OpenModule(string name, IEnumerable<(string Name, Func<LuaState, IntPtr, int> Body)> functions, bool global = true)
    {
        CheckUsable();
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_newtable(L);
        foreach (var (n, body) in functions)
        {
            PushCallback(new LuaFunctionCallback(name + "." + n, body), multipleResults: true);
            LuaApi.RawSetField(L, -2, n);
        }
        if (global)
        {
            LuaApi.lua_pushvalue(L, -1);
            LuaApi.RawSetField(L, LuaApi.GLOBALSINDEX, name);
        }
        LuaApi.GetField(L, LuaApi.GLOBALSINDEX, "package");
        LuaApi.GetField(L, -1, "loaded");
        LuaApi.lua_pushvalue(L, top + 1);
        LuaApi.RawSetField(L, -2, name);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Swaps the Lua thread that C# calls go through while a callback runs on a coroutine, and stops the
    /// collector for the callback's length (see <see cref="SetCollector"/>).
    /// </summary>
    internal (IntPtr Thread, bool Collecting) Enter(IntPtr running)
    {
        IntPtr previous = L;
        L = running;
        return (previous, SetCollector(false));
    }

    internal void Leave((IntPtr Thread, bool Collecting) previous)
    {
        L = previous.Thread;
        SetCollector(previous.Collecting);
    }
}
