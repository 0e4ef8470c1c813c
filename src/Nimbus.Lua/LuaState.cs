using System.Collections.Concurrent;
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
    private int pendingCount; // a cheap "anything queued?" for the call path
    private readonly List<LuaCallback> callbacks = [];
    private readonly Dictionary<string, NamedFunction> functionCache = new(StringComparer.Ordinal);
    private int callDepth;
    private bool collectorRunning;

    internal int BridgeRef;
    internal int OnErrorRef;
    internal int WrapRef;
    internal int WrapMultiRef;
    internal readonly ObjectTranslator Objects;

    /// <summary>The classes bound in this state, by C# type (reflection access and injection look here).</summary>
    internal readonly Dictionary<Type, Binding.ClassBinder.BoundClass> BoundClasses = [];

    /// <summary>The Lua thread currently running C# code (a coroutine's or the main one).</summary>
    internal IntPtr L;

    public LuaState()
    {
        LuaLibrary.Load();
        mainL = LuaApi.luaL_newstate();
        if (mainL == IntPtr.Zero) throw new InvalidOperationException("LuaJIT could not create a state (out of memory)");
        L = mainL;
        ownerThread = Environment.CurrentManagedThreadId;
        LuaApi.lua_gc(mainL, LuaApi.GCSTOP, 0); // see SetCollector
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

    /// <summary>Methods replaced by scripts (<c>Injection</c>): the original function's registry reference by class and name.</summary>
    internal readonly Dictionary<(Type, string), int> Injected = [];

    /// <summary>The profiler's figures of calls from scripts into C#, while it runs.</summary>
    internal readonly Helpers.BridgeCallFigures BridgeCalls = new();

    /// <summary>The folders <c>System.IO.File</c> reaches for the scripts; none until the host opens some.</summary>
    public Library.ScriptFileAccess? Files { get; set; }

    /// <summary>Whether scripts may replace registered methods by script functions (<c>Injection</c>); off unless the build allows it.</summary>
    public bool InjectionAllowed { get; set; }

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
        Helpers.ProfilerBinding.Install(this);
        LuaApi.RawGetField(L, -1, "installLoader");
        PushCallback(new LuaFunctionCallback("readScript", ReadScript), multipleResults: true);
        if (LuaApi.lua_pcall(L, 1, 0, 0) != 0)
            throw new InvalidOperationException("bridge loader failed: " + LuaApi.ToStringValue(L, -1));
        LuaApi.lua_pop(L, 1);
    }

    internal void CheckUsable()
    {
        if (mainL == IntPtr.Zero) throw new LuaException("the script state is closed");
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("the script state was used from a thread other than the one that created it");
        if (Volatile.Read(ref pendingCount) != 0) DrainReleases();
    }

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>Releases handles that were dropped on other threads or by finalisers. Called once per frame.</summary>
    public void DrainReleases()
    {
        if (mainL == IntPtr.Zero || !OnOwnerThread) return;
        while (pendingReleases.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref pendingCount);
            LuaApi.luaL_unref(mainL, LuaApi.REGISTRYINDEX, r);
        }
    }

    internal void Unref(int reference)
    {
        if (mainL == IntPtr.Zero) return;
        if (OnOwnerThread) LuaApi.luaL_unref(mainL, LuaApi.REGISTRYINDEX, reference);
        else Enqueue(reference);
    }

    internal void QueueUnref(int reference)
    {
        if (mainL != IntPtr.Zero) Enqueue(reference);
    }

    private void Enqueue(int reference)
    {
        pendingReleases.Enqueue(reference);
        Interlocked.Increment(ref pendingCount);
    }

    internal int PendingReleaseCount => pendingReleases.Count;

    /// <summary>Forgets delegates of script functions that were collected; the host calls it on each scene load.</summary>
    public void RefreshDelegates()
    {
        CheckUsable();
        Objects.PruneDelegates();
    }

    /// <summary>The interpreter's version text ("LuaJIT 2.1...").</summary>
    public string Version => Get<string>("jit.version") ?? Get<string>("_VERSION") ?? "Lua";

    /// <summary>Runs a full garbage collection of the script heap; a finaliser's error is a <see cref="LuaException"/>.</summary>
    public void Collect()
    {
        CheckUsable();
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler();
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, BridgeRef);
        LuaApi.RawGetField(L, -1, "collect");
        LuaApi.lua_remove(L, -2);
        try { PCall(0, 0, top + 1); }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>
    /// Runs the collector only while script code runs. A collector step can call a script's finaliser,
    /// and an error raised there must land in a protected call: between calls, and while a C# function
    /// called by a script runs, the collector is stopped, so no push or allocation from C# can run one.
    /// Returns whether it was running, for <see cref="RestoreCollector"/>.
    /// </summary>
    internal bool SetCollector(bool running)
    {
        bool was = collectorRunning;
        if (was != running)
        {
            LuaApi.lua_gc_switch(mainL, running ? LuaApi.GCRESTART : LuaApi.GCSTOP, 0);
            collectorRunning = running;
        }
        return was;
    }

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
