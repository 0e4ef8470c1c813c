using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>
/// A handle on a script value kept in the registry. The registry slot is released exactly
/// once: by the last <see cref="Dispose"/> (on the state's thread at once, from other threads
/// through the state's release queue) or, when never disposed, by the finaliser through that queue.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int reference;
    private int shares = 1;

    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    public LuaState State { get; }

    /// <summary>False once released, or when its state is closed.</summary>
    public bool IsAlive => Volatile.Read(ref reference) > 0 && !State.IsClosed;

    internal int Reference => reference;

    /// <summary>One more holder of the same handle; each holder disposes once.</summary>
    internal TRef Share<TRef>() where TRef : LuaRef
    {
        Interlocked.Increment(ref shares);
        return (TRef)this;
    }

    internal void Push(IntPtr L)
    {
        int r = Volatile.Read(ref reference);
        if (r <= 0) throw new LuaException("the script " + Kind + " handle was released and cannot be used");
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, r);
    }

    protected abstract string Kind { get; }

    public void Dispose()
    {
        if (Interlocked.Decrement(ref shares) > 0) return;
        int r = Interlocked.Exchange(ref reference, 0);
        if (r > 0) State.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        int r = Interlocked.Exchange(ref reference, 0);
        if (r > 0) State.QueueUnref(r);
    }

    /// <summary>Two handles are equal when they hold the same script value.</summary>
    public bool RefersToSame(LuaRef other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (!IsAlive || !other.IsAlive || other.State != State) return false;
        State.CheckUsable();
        IntPtr L = State.L;
        Push(L);
        other.Push(L);
        bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.lua_pop(L, 2);
        return same;
    }
}
