using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>
/// A C# function reachable from Lua. Every one is pushed as a C closure of one dispatcher whose
/// single upvalue is the callback's number in a process-wide table. The dispatcher never lets an
/// exception or a Lua error cross the native boundary: a failure is returned as the error
/// sentinel followed by the message, and the Lua-side wrapper raises it with error().
/// </summary>
public abstract class LuaCallback
{
    internal LuaState State = null!;
    internal int Id = -1;

    /// <summary>Runs with the arguments on the stack of <paramref name="L"/>; returns the number of results pushed.</summary>
    protected internal abstract int Invoke(IntPtr L);

    /// <summary>Name used in error messages.</summary>
    public virtual string Name => GetType().Name;
}

/// <summary>A callback made from a plain delegate; used for module functions and hand-written members.</summary>
public sealed class LuaFunctionCallback(string name, Func<LuaState, IntPtr, int> body) : LuaCallback
{
    public override string Name => name;
    protected internal override int Invoke(IntPtr L) => body(State, L);
}

internal static unsafe class CallbackTable
{
    private static readonly object Gate = new();
    private static LuaCallback?[] table = new LuaCallback?[256];
    private static readonly Stack<int> Free = new();
    private static int count;

    /// <summary>The address of a private native byte: its light userdata marks a failed callback.</summary>
    internal static readonly IntPtr Sentinel = Marshal.AllocHGlobal(1);

    internal static int Add(LuaCallback cb)
    {
        lock (Gate)
        {
            int id = Free.Count > 0 ? Free.Pop() : count++;
            if (id >= table.Length)
            {
                var grown = new LuaCallback?[table.Length * 2];
                Array.Copy(table, grown, table.Length);
                table = grown;
            }
            cb.Id = id;
            table[id] = cb;
            return id;
        }
    }

    internal static void Remove(LuaCallback cb)
    {
        lock (Gate)
        {
            if (cb.Id < 0 || table[cb.Id] != cb) return;
            table[cb.Id] = null;
            Free.Push(cb.Id);
            cb.Id = -1;
        }
    }

    internal static delegate* unmanaged[Cdecl]<IntPtr, int> DispatchPointer => &Dispatch;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        try
        {
            int id = (int)LuaApi.lua_tonumber(L, LuaApi.UpvalueIndex(1));
            var cb = table[id];
            if (cb is null) return Fail(L, "the C# function was released with its script state");
            var state = cb.State;
            var previous = state.Enter(L);
            long started = state.BridgeCalls.Running ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { return cb.Invoke(L); }
            finally
            {
                if (started != 0) state.BridgeCalls.Record(cb.Name, started);
                state.Leave(previous);
            }
        }
        catch (Exception e)
        {
            return Fail(L, MessageOf(e));
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int Fail(IntPtr L, string message)
    {
        try
        {
            LuaApi.lua_settop(L, 0);
            LuaApi.lua_pushlightuserdata(L, (void*)Sentinel);
            LuaApi.lua_pushstring(L, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    private static string MessageOf(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return e is LuaException or ScriptArgumentException ? e.Message : e.GetType().Name + ": " + e.Message;
    }
}

/// <summary>Wrong arguments given by a script to a C# member; its message is shown to the script as it stands.</summary>
public sealed class ScriptArgumentException(string message) : Exception(message);
