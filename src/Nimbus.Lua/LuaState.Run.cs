using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>Running script code: chunks, files, the bootstrap scripts and protected calls with tracebacks.</summary>
public sealed unsafe partial class LuaState
{
    private void LoadChunk(ReadOnlySpan<byte> code, string chunkName)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int rc;
        fixed (byte* p = code)
        fixed (byte* n = name)
            rc = LuaApi.luaL_loadbuffer(L, p, (nuint)code.Length, n);
        if (rc != 0)
        {
            string msg = LuaApi.ToStringValue(L, -1) ?? "syntax error";
            LuaApi.lua_pop(L, 1);
            throw new LuaException(msg);
        }
    }

    /// <summary>
    /// Runs the bridge's bootstrap scripts: the event objects (UpdateBeat, LateUpdateBeat,
    /// FixedUpdateBeat) and the waiting routines (coroutine.start / wait / step / www / stop).
    /// </summary>
    public void RunBootstrap()
    {
        CheckUsable();
        foreach (var name in new[] { "event.lua", "routines.lua", "looper.lua" })
            RunEmbedded(name);
    }

    /// <summary>Runs one of the bridge's own scripts with the bridge table as its argument.</summary>
    internal void RunEmbedded(string name)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushErrorHandler();
            LoadChunk(EmbeddedScript(name), "@" + name);
            LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, BridgeRef);
            PCall(1, 0, top + 1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Stops the bridge's profiler if a script started it (the host's tear-down).</summary>
    public void DetachProfiler()
    {
        using var stop = BridgeFunction("profilerStop");
        stop.Call();
    }

    /// <summary>Runs a chunk that returns a function and leaves that function on the stack.</summary>
    internal void LoadFunction(string chunk, string chunkName)
    {
        LoadChunk(System.Text.Encoding.UTF8.GetBytes(chunk), "=" + chunkName);
        if (RawPCall(L, 0, 1, 0) != 0 || LuaApi.lua_type(L, -1) != (int)LuaType.Function)
        {
            string why = LuaApi.ToStringValue(L, -1) ?? "it gave no function";
            LuaApi.lua_pop(L, 1);
            throw new LuaException(chunkName + ": " + why);
        }
    }

    /// <summary>A function of the bridge's own table (update, lateUpdate, fixedUpdate).</summary>
    internal LuaFunction BridgeFunction(string name)
    {
        CheckUsable();
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, BridgeRef);
        LuaApi.RawGetField(L, -1, name);
        LuaApi.lua_remove(L, -2);
        if (LuaApi.lua_type(L, -1) != (int)LuaType.Function)
        {
            LuaApi.lua_pop(L, 1);
            throw new InvalidOperationException("the bridge has no function '" + name + "' (bootstrap not run?)");
        }
        return new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX));
    }

    /// <summary>Runs a chunk of script text and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        CheckUsable();
        return DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), "=" + chunkName);
    }

    /// <summary>Runs a script file found through <see cref="ScriptSource"/> (the name as require would see it).</summary>
    public object?[] DoFile(string name)
    {
        CheckUsable();
        var source = ScriptSource ?? throw new LuaException("no script source is set to read " + name);
        byte[] code = source.ReadFile(name) ?? throw new LuaException(source.DescribeMissing(name));
        return DoBuffer(code, "@" + name);
    }

    private object?[] DoBuffer(byte[] code, string chunkName)
    {
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler();
        try
        {
            LoadChunk(code, chunkName);
        }
        catch
        {
            LuaApi.lua_settop(L, top);
            throw;
        }
        PCall(0, LuaApi.MULTRET, top + 1);
        int n = LuaApi.lua_gettop(L) - top - 1;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = Objects.ToObject(L, top + 2 + i);
        LuaApi.lua_settop(L, top);
        return results;
    }

    internal void PushErrorHandler() => LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, OnErrorRef);

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments under the error handler at
    /// <paramref name="handlerIndex"/>. On a script error the stack is reset to below the
    /// handler and a <see cref="LuaException"/> with message and traceback is thrown.
    /// </summary>
    internal void PCall(int nargs, int nresults, int handlerIndex)
    {
        if (callDepth >= MaxCallDepth)
        {
            LuaApi.lua_settop(L, handlerIndex - 1);
            throw new LuaException("stack overflow: script calls nested more than " + MaxCallDepth + " deep through C#");
        }
        callDepth++;
        int rc;
        try { rc = RawPCall(L, nargs, nresults, handlerIndex); }
        finally { callDepth--; }
        if (rc != 0) ThrowError(rc, handlerIndex);
    }

    /// <summary>
    /// lua_pcall with the collector running for the call's length and held again after (see
    /// <see cref="SetCollector"/>); also for the bridge's own calls into scripts from inside a C# function
    /// (a pb hook, a binding step).
    /// </summary>
    internal int RawPCall(IntPtr l, int nargs, int nresults, int errfunc)
    {
        bool collecting = SetCollector(true);
        try { return LuaApi.lua_pcall(l, nargs, nresults, errfunc); }
        finally { SetCollector(collecting); }
    }

    private void ThrowError(int rc, int handlerIndex)
    {
        // a script may raise an error of any size: only what is kept of it is copied out
        var limits = Nimbus.Engine.Application.inputLimits;
        string message;
        string? trace = null;
        if (LuaApi.lua_type(L, -1) == (int)LuaType.Table)
        {
            LuaApi.lua_rawgeti(L, -1, 1);
            message = CutText(limits, -1) ?? "error";
            LuaApi.lua_rawgeti(L, -2, 2);
            trace = CutText(limits, -1)?.TrimStart('\n');
        }
        else
        {
            message = CutText(limits, -1) ?? (rc == LuaApi.ERRMEM ? "not enough memory" : "error");
        }
        LuaApi.lua_settop(L, handlerIndex - 1);
        throw new LuaException(message) { LuaTraceback = trace };
    }

    private string? CutText(Nimbus.Formats.Limits.InputLimits limits, int index)
    {
        if (LuaApi.lua_type(L, index) is not ((int)LuaType.String or (int)LuaType.Number))
            return null;
        return limits.Cut(LuaApi.ToBytesSpan(L, index));
    }

    /// <summary>require's reader: "a.b" is the script "a/b"; nothing found gives the source's not-found report.</summary>
    private static int ReadScript(LuaState s, IntPtr L)
    {
        string name = LuaApi.ToStringValue(L, 1) ?? "";
        string path = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name.Replace('.', '/');
        byte[]? code = s.ScriptSource?.ReadFile(path);
        if (code is not null)
        {
            LuaApi.PushBytes(L, code);
            return 1;
        }
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushstring(L, "\n\t" + (s.ScriptSource?.DescribeMissing(path) ?? "no script source"));
        return 2;
    }

    internal static byte[] EmbeddedScript(string name)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Nimbus.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
