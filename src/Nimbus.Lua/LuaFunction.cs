using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>
/// A handle on a script function. Calls run under the bridge's error handler: a script error
/// becomes a <see cref="LuaException"/> with the script's message and traceback. Numbers,
/// booleans and objects already known to the scripts are passed without managed allocation.
/// </summary>
public sealed partial class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, new RegistrySlot(reference)) { }

    private LuaFunction(LuaState state, RegistrySlot slot) : base(state, slot) { }

    private protected override LuaRef MakeShare(RegistrySlot slot) => new LuaFunction(State, slot);

    protected override string Kind => "function";

    /// <summary>Pushes the handler and the function; returns the handler's stack index.</summary>
    private int Begin()
    {
        State.CheckUsable();
        IntPtr L = State.L;
        State.PushErrorHandler();
        int h = LuaApi.lua_gettop(L);
        try { Push(L); }
        catch { LuaApi.lua_settop(L, h - 1); throw; }
        return h;
    }

    private void Run(int h, int nargs, int nresults) => State.PCall(nargs, nresults, h);

    private R End<R>(int h)
    {
        IntPtr L = State.L;
        try { return LuaValue.To<R>(State, L, h + 1); }
        finally { LuaApi.lua_settop(L, h - 1); }
    }

    private void End(int h) => LuaApi.lua_settop(State.L, h - 1);

    private void Arg<T>(T value) => LuaValue.Push(State, State.L, value);

    /// <summary>Calls with arguments of any kind; returns every result converted to plain objects.</summary>
    public object?[] CallWith(params object?[] args)
    {
        int h = Begin();
        IntPtr L = State.L;
        try
        {
            if (args.Length > 16) LuaApi.lua_checkstack(L, args.Length + 4);
            foreach (var a in args) LuaValue.Push(State, L, a);
        }
        catch { LuaApi.lua_settop(L, h - 1); throw; }
        Run(h, args.Length, LuaApi.MULTRET);
        int n = LuaApi.lua_gettop(L) - h;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = State.Objects.ToObject(L, h + 1 + i);
        End(h);
        return results;
    }

    public void Call()
    {
        int h = Begin();
        Run(h, 0, 0);
        End(h);
    }

    public R Invoke<R>()
    {
        int h = Begin();
        Run(h, 0, 1);
        return End<R>(h);
    }

    public void Call<T1>(T1 a1)
    {
        int h = Begin();
        try
        {
            Arg(a1);
        }
        catch { End(h); throw; }
        Run(h, 1, 0);
        End(h);
    }

    public R Invoke<T1, R>(T1 a1)
    {
        int h = Begin();
        try
        {
            Arg(a1);
        }
        catch { End(h); throw; }
        Run(h, 1, 1);
        return End<R>(h);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
        }
        catch { End(h); throw; }
        Run(h, 2, 0);
        End(h);
    }

    public R Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
        }
        catch { End(h); throw; }
        Run(h, 2, 1);
        return End<R>(h);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
        }
        catch { End(h); throw; }
        Run(h, 3, 0);
        End(h);
    }

    public R Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
        }
        catch { End(h); throw; }
        Run(h, 3, 1);
        return End<R>(h);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
        }
        catch { End(h); throw; }
        Run(h, 4, 0);
        End(h);
    }

    public R Invoke<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
        }
        catch { End(h); throw; }
        Run(h, 4, 1);
        return End<R>(h);
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
            Arg(a5);
        }
        catch { End(h); throw; }
        Run(h, 5, 0);
        End(h);
    }

    public R Invoke<T1, T2, T3, T4, T5, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
            Arg(a5);
        }
        catch { End(h); throw; }
        Run(h, 5, 1);
        return End<R>(h);
    }

    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
            Arg(a5);
            Arg(a6);
        }
        catch { End(h); throw; }
        Run(h, 6, 0);
        End(h);
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
            Arg(a5);
            Arg(a6);
        }
        catch { End(h); throw; }
        Run(h, 6, 1);
        return End<R>(h);
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
            Arg(a5);
            Arg(a6);
            Arg(a7);
        }
        catch { End(h); throw; }
        Run(h, 7, 0);
        End(h);
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
            Arg(a5);
            Arg(a6);
            Arg(a7);
        }
        catch { End(h); throw; }
        Run(h, 7, 1);
        return End<R>(h);
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
            Arg(a5);
            Arg(a6);
            Arg(a7);
            Arg(a8);
        }
        catch { End(h); throw; }
        Run(h, 8, 0);
        End(h);
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
            Arg(a5);
            Arg(a6);
            Arg(a7);
            Arg(a8);
        }
        catch { End(h); throw; }
        Run(h, 8, 1);
        return End<R>(h);
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
            Arg(a5);
            Arg(a6);
            Arg(a7);
            Arg(a8);
            Arg(a9);
        }
        catch { End(h); throw; }
        Run(h, 9, 0);
        End(h);
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        int h = Begin();
        try
        {
            Arg(a1);
            Arg(a2);
            Arg(a3);
            Arg(a4);
            Arg(a5);
            Arg(a6);
            Arg(a7);
            Arg(a8);
            Arg(a9);
        }
        catch { End(h); throw; }
        Run(h, 9, 1);
        return End<R>(h);
    }
}
