using System.Collections.Concurrent;
using System.Reflection;
using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>
/// One LuaJIT interpreter state with the bridge's machinery: the error wrapper, the object
/// table, handles on script values and the queue of handles released off the main thread.
/// A state belongs to the thread that created it; every call into it must come from there.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>Deepest nesting of C#-to-script calls; deeper calls fail with a script error instead of exhausting the native stack.</summary>
    public const int MaxCallDepth = 200;

    private IntPtr mainL;
    private readonly int ownerThread;
    private readonly ConcurrentQueue<int> pendingReleases = new();
    private readonly List<LuaCallback> callbacks = [];
    private readonly Dictionary<string, NamedFunction> functionCache = new(StringComparer.Ordinal);
    private int callDepth;

    internal int BridgeRef;
    internal int OnErrorRef;
    internal int WrapRef;
    internal int WrapMultiRef;
    internal readonly ObjectTranslator Objects;

    /// <summary>The Lua thread currently running C# code (a coroutine's or the main one).</summary>
    internal IntPtr L;

    public LuaState()
    {
        LuaLibrary.Load();
        mainL = LuaApi.luaL_newstate();
        if (mainL == IntPtr.Zero) throw new InvalidOperationException("LuaJIT could not create a state (out of memory)");
        L = mainL;
        ownerThread = Environment.CurrentManagedThreadId;
        LuaApi.luaL_openlibs(mainL);
        Objects = new ObjectTranslator(this);
        LoadBridge();
        Objects.Initialise();
    }

    /// <summary>The native state pointer, for bindings that need it.</summary>
    public IntPtr Handle => mainL;

    public bool IsClosed => mainL == IntPtr.Zero;

    /// <summary>Search source for script files; used by require and <see cref="DoFile"/>.</summary>
    public IScriptSource? ScriptSource { get; set; }

    /// <summary>Receives the bridge's own log lines (missing functions...); standard error until the host sets it.</summary>
    public Action<string> Log { get; set; } = Console.Error.WriteLine;

    /// <summary>Receives the scripts' print lines; standard output until the host sets it.</summary>
    public Action<string> Print { get; set; } = Console.WriteLine;

    private void LoadBridge()
    {
        byte[] code = EmbeddedScript("bridge.lua");
        LoadChunk(code, "@bridge.lua");
        LuaApi.lua_pushlightuserdata(L, (void*)CallbackTable.Sentinel);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != 0)
            throw new InvalidOperationException("bridge script failed: " + LuaApi.ToStringValue(L, -1));
        LuaApi.lua_pushvalue(L, -1);
        BridgeRef = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
        LuaApi.RawGetField(L, -1, "onError");
        OnErrorRef = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
        LuaApi.RawGetField(L, -1, "wrap");
        WrapRef = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
        LuaApi.RawGetField(L, -1, "wrapMulti");
        WrapMultiRef = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
        PushCallback(new LuaFunctionCallback("log", (st, l) =>
        {
            st.Log(LuaApi.ToStringValue(l, 1) ?? "");
            return 0;
        }));
        LuaApi.RawSetField(L, -2, "log");
        LuaApi.RawGetField(L, -1, "installPrint");
        PushCallback(new LuaFunctionCallback("print", (st, l) =>
        {
            st.Print(LuaApi.ToStringValue(l, 1) ?? "");
            return 0;
        }));
        if (LuaApi.lua_pcall(L, 1, 0, 0) != 0)
            throw new InvalidOperationException("bridge print failed: " + LuaApi.ToStringValue(L, -1));
        LuaApi.RawGetField(L, -1, "installLoader");
        PushCallback(new LuaFunctionCallback("readScript", ReadScript), multipleResults: true);
        if (LuaApi.lua_pcall(L, 1, 0, 0) != 0)
            throw new InvalidOperationException("bridge loader failed: " + LuaApi.ToStringValue(L, -1));
        LuaApi.lua_pop(L, 1);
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

    internal void CheckUsable()
    {
        if (mainL == IntPtr.Zero) throw new LuaException("the script state is closed");
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("the script state was used from a thread other than the one that created it");
        if (!pendingReleases.IsEmpty) DrainReleases();
    }

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>Releases handles that were dropped on other threads or by finalisers. Called once per frame.</summary>
    public void DrainReleases()
    {
        if (mainL == IntPtr.Zero || !OnOwnerThread) return;
        while (pendingReleases.TryDequeue(out int r)) LuaApi.luaL_unref(mainL, LuaApi.REGISTRYINDEX, r);
    }

    internal void Unref(int reference)
    {
        if (mainL == IntPtr.Zero) return;
        if (OnOwnerThread) LuaApi.luaL_unref(mainL, LuaApi.REGISTRYINDEX, reference);
        else pendingReleases.Enqueue(reference);
    }

    internal void QueueUnref(int reference)
    {
        if (mainL != IntPtr.Zero) pendingReleases.Enqueue(reference);
    }

    internal int PendingReleaseCount => pendingReleases.Count;

    // ---- running code ----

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
        {
            int top = LuaApi.lua_gettop(L);
            PushErrorHandler();
            LoadChunk(EmbeddedScript(name), "@" + name);
            LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, BridgeRef);
            try { PCall(1, 0, top + 1); }
            finally { LuaApi.lua_settop(L, top); }
        }
    }

    /// <summary>A function of the bridge's own table (update, lateUpdate, fixedUpdate, routineCount...).</summary>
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
        try { rc = LuaApi.lua_pcall(L, nargs, nresults, handlerIndex); }
        finally { callDepth--; }
        if (rc != 0) ThrowError(rc, handlerIndex);
    }

    private void ThrowError(int rc, int handlerIndex)
    {
        string message;
        string? trace = null;
        if (LuaApi.lua_type(L, -1) == (int)LuaType.Table)
        {
            LuaApi.lua_rawgeti(L, -1, 1);
            message = LuaApi.ToStringValue(L, -1) ?? "error";
            LuaApi.lua_rawgeti(L, -2, 2);
            trace = LuaApi.ToStringValue(L, -1)?.TrimStart('\n');
        }
        else
        {
            message = LuaApi.ToStringValue(L, -1) ?? (rc == LuaApi.ERRMEM ? "not enough memory" : "error");
        }
        LuaApi.lua_settop(L, handlerIndex - 1);
        throw new LuaException(message) { LuaTraceback = trace };
    }

    // ---- globals and named functions ----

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

    // ---- callbacks ----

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
        LuaApi.lua_pcall(L, 1, 1, 0); // wrap cannot fail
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
    /// stored as the global <paramref name="name"/> and in package.loaded.
    /// </summary>
    public void OpenModule(string name, IEnumerable<(string Name, Func<LuaState, IntPtr, int> Body)> functions)
    {
        CheckUsable();
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_newtable(L);
        foreach (var (n, body) in functions)
        {
            PushCallback(new LuaFunctionCallback(name + "." + n, body), multipleResults: true);
            LuaApi.RawSetField(L, -2, n);
        }
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.RawSetField(L, LuaApi.GLOBALSINDEX, name);
        LuaApi.GetField(L, LuaApi.GLOBALSINDEX, "package");
        LuaApi.GetField(L, -1, "loaded");
        LuaApi.lua_pushvalue(L, top + 1);
        LuaApi.RawSetField(L, -2, name);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Forgets delegates of script functions that were collected; the host calls it on each scene load.</summary>
    public void RefreshDelegates()
    {
        CheckUsable();
        Objects.PruneDelegates();
    }

    /// <summary>The interpreter's version text ("LuaJIT 2.1...").</summary>
    public string Version => Get<string>("jit.version") ?? Get<string>("_VERSION") ?? "Lua";

    /// <summary>Runs a full garbage collection of the script heap.</summary>
    public void Collect()
    {
        CheckUsable();
        LuaApi.lua_gc(L, LuaApi.GCCOLLECT, 0);
    }

    /// <summary>Script heap size in kilobytes.</summary>
    public int MemoryKb => mainL == IntPtr.Zero ? 0 : LuaApi.lua_gc(mainL, LuaApi.GCCOUNT, 0);

    /// <summary>Swaps the Lua thread that C# calls go through while a callback runs on a coroutine.</summary>
    internal IntPtr Enter(IntPtr running)
    {
        IntPtr previous = L;
        L = running;
        return previous;
    }

    internal void Leave(IntPtr previous) => L = previous;

    public void Dispose()
    {
        if (mainL == IntPtr.Zero) return;
        if (!OnOwnerThread) throw new InvalidOperationException("a script state must be closed on its own thread");
        foreach (var entry in functionCache.Values) entry.Function?.Dispose();
        functionCache.Clear();
        IntPtr l = mainL;
        LuaApi.lua_close(l);
        mainL = IntPtr.Zero;
        L = IntPtr.Zero;
        foreach (var cb in callbacks) CallbackTable.Remove(cb);
        callbacks.Clear();
        Objects.Clear();
        pendingReleases.Clear();
    }
}

/// <summary>Where script files come from: loose files or a script bundle.</summary>
public interface IScriptSource
{
    /// <summary>The file's bytes, or null when there is no such script.</summary>
    byte[]? ReadFile(string name);

    /// <summary>The not-found report for a script: what was tried.</summary>
    string DescribeMissing(string name);
}
