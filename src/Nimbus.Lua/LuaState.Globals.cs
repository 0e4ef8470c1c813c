using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>Globals by name or dotted path, and the cache of named function handles.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Reads a global or a dotted path through global tables ("SharpCall.getMsg"); pushes nil when absent.</summary>
    internal void PushPath(string path)
    {
        int dot = path.IndexOf('.');
        if (dot < 0)
        {
            LuaApi.GetField(L, LuaApi.GLOBALSINDEX, path);
            return;
        }
        LuaApi.lua_pushvalue(L, LuaApi.GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int end = path.IndexOf('.', start);
            var part = end < 0 ? path.AsSpan(start) : path.AsSpan(start, end - start);
            if (LuaApi.lua_type(L, -1) != (int)LuaType.Table)
            {
                LuaApi.lua_pop(L, 1);
                LuaApi.lua_pushnil(L);
                return;
            }
            LuaApi.PushUtf8(L, part);
            LuaApi.lua_rawget(L, -2);
            LuaApi.lua_remove(L, -2);
            if (end < 0) return;
            start = end + 1;
        }
    }

    /// <summary>Reads a global value (or dotted path) converted to <typeparamref name="T"/>.</summary>
    public T? Get<T>(string path)
    {
        CheckUsable();
        PushPath(path);
        try { return LuaValue.To<T>(this, L, -1); }
        finally { LuaApi.lua_pop(L, 1); }
    }

    /// <summary>Sets a global value, or a field at a dotted path of global tables (created when missing).</summary>
    public void Set<T>(string path, T value)
    {
        CheckUsable();
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, BridgeRef);
        LuaApi.RawGetField(L, -1, "place");
        LuaApi.lua_pushstring(L, path);
        LuaValue.Push(this, L, value);
        try { PCall(2, 0, PushHandlerBelow(3)); }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Places the error handler below the top <paramref name="n"/> values; returns its index.</summary>
    internal int PushHandlerBelow(int n)
    {
        PushErrorHandler();
        LuaApi.lua_insert(L, -n - 1);
        return LuaApi.lua_gettop(L) - n;
    }

    /// <summary>
    /// The handle of the script function at a global name or dotted path, or null when there is none
    /// (logged when <paramref name="logMissing"/>). Handles are cached by name and re-validated against
    /// the current value, so a function replaced by the scripts is seen at once. Dispose the handle once.
    /// </summary>
    public LuaFunction? GetFunction(string name, bool logMissing = true)
    {
        CheckUsable();
        if (!functionCache.TryGetValue(name, out var entry))
            functionCache[name] = entry = new NamedFunction(KeyRefs(name));
        PushKeys(entry.KeyRefs);
        if (LuaApi.lua_type(L, -1) != (int)LuaType.Function)
        {
            LuaApi.lua_pop(L, 1);
            if (logMissing) Log("script function not found: " + name);
            return null;
        }
        if (entry.Function is { } cached)
        {
            cached.Push(L);
            bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
            LuaApi.lua_pop(L, 1);
            if (same)
            {
                LuaApi.lua_pop(L, 1);
                return cached.Share<LuaFunction>();
            }
            cached.Dispose();
        }
        var fn = new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX));
        entry.Function = fn;
        return fn.Share<LuaFunction>();
    }

    /// <summary>A name's parts as registry references to their script strings, so a lookup makes no strings.</summary>
    private int[] KeyRefs(string name)
    {
        var parts = name.Split('.');
        var refs = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            LuaApi.lua_pushstring(L, parts[i]);
            refs[i] = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
        }
        return refs;
    }

    /// <summary>Walks the global tables by the keys; pushes the value found, or nil.</summary>
    private void PushKeys(int[] keyRefs)
    {
        LuaApi.lua_pushvalue(L, LuaApi.GLOBALSINDEX);
        foreach (int key in keyRefs)
        {
            if (LuaApi.lua_type(L, -1) != (int)LuaType.Table)
            {
                LuaApi.lua_pop(L, 1);
                LuaApi.lua_pushnil(L);
                return;
            }
            LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, key);
            LuaApi.lua_rawget(L, -2);
            LuaApi.lua_remove(L, -2);
        }
    }

    /// <summary>A named function's cached lookup: its key strings and the handle last found.</summary>
    private sealed class NamedFunction(int[] keyRefs)
    {
        public readonly int[] KeyRefs = keyRefs;
        public LuaFunction? Function;
    }

    /// <summary>A new script table handle.</summary>
    public LuaTable NewTable()
    {
        CheckUsable();
        LuaApi.lua_newtable(L);
        return new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX));
    }
}
