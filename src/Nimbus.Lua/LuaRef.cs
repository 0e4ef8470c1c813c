using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>
/// A handle on a script value kept in the registry. Handles made from one another share one
/// registry slot; each handle object releases its share once, and the slot is freed with the
/// last share: on the state's thread at once, from other threads and finalisers through the
/// state's release queue. Disposing a handle twice does nothing more.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private readonly RegistrySlot slot;
    private int released;

    internal LuaRef(LuaState state, RegistrySlot slot)
    {
        State = state;
        this.slot = slot;
    }

    public LuaState State { get; }

    /// <summary>False once released, or when its state is closed.</summary>
    public bool IsAlive => Volatile.Read(ref released) == 0 && Volatile.Read(ref slot.Reference) > 0 && !State.IsClosed;

    /// <summary>True when both handles hold the very same script value (the same function or table).</summary>
    public bool SameValue(LuaRef? other)
    {
        if (other is null || !IsAlive || !other.IsAlive || !ReferenceEquals(State, other.State)) return false;
        var L = State.L;
        Push(L);
        other.Push(L);
        bool same = Native.LuaApi.lua_rawequal(L, -1, -2) != 0;
        Native.LuaApi.lua_pop(L, 2);
        return same;
    }

    /// <summary>Another handle on the same value with its own share of the registry slot.</summary>
    internal TRef Share<TRef>() where TRef : LuaRef
    {
        Interlocked.Increment(ref slot.Holders);
        return (TRef)MakeShare(slot);
    }

    private protected abstract LuaRef MakeShare(RegistrySlot slot);

    internal void Push(IntPtr L)
    {
        int r = Volatile.Read(ref released) == 0 ? Volatile.Read(ref slot.Reference) : 0;
        if (r <= 0) throw new LuaException("the script " + Kind + " handle was released and cannot be used");
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, r);
    }

    protected abstract string Kind { get; }

    public void Dispose()
    {
        int r = ReleaseShare();
        if (r > 0) State.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        int r = ReleaseShare();
        if (r > 0) State.QueueUnref(r);
    }

    /// <summary>Gives up this handle's share; returns the registry slot when it was the last one.</summary>
    private int ReleaseShare()
    {
        if (Interlocked.Exchange(ref released, 1) != 0) return 0;
        if (Interlocked.Decrement(ref slot.Holders) > 0) return 0;
        return Interlocked.Exchange(ref slot.Reference, 0);
    }
}

/// <summary>A registry reference shared by the handles made from one another.</summary>
internal sealed class RegistrySlot(int reference)
{
    public int Reference = reference;
    public int Holders = 1;
}
