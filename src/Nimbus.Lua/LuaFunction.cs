using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>
/// A handle on a script function. Calls run under the bridge's error handler: a script error
/// becomes a <see cref="LuaException"/> with the script's message and traceback. Numbers,
/// booleans and objects already known to the scripts are passed without managed allocation.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, new RegistrySlot(reference)) { }

    private LuaFunction(LuaState state, RegistrySlot slot) : base(state, slot) { }

    private protected override LuaRef MakeShare(RegistrySlot slot) => new LuaFunction(State, slot);

    protected override string Kind => "function";

    /// <summary>Pushes the handler and the function; the arguments follow.</summary>
    private PendingCall Start()
    {
        State.CheckUsable();
        IntPtr L = State.L;
        State.PushErrorHandler();
        int h = LuaApi.lua_gettop(L);
        try { Push(L); }
        catch { LuaApi.lua_settop(L, h - 1); throw; }
        return new PendingCall(State, h);
    }

    /// <summary>A call being set up on the stack: the handler at <c>h</c>, the function, then the arguments.</summary>
    private readonly ref struct PendingCall(LuaState state, int h)
    {
        public PendingCall With<T>(T value)
        {
            // only a handle can fail to push (released, or of another state)
            if (value is LuaRef) PushGuarded(value);
            else LuaValue.Push(state, state.L, value);
            return this;
        }

        private void PushGuarded<T>(T value)
        {
            try { LuaValue.Push(state, state.L, value); }
            catch { LuaApi.lua_settop(state.L, h - 1); throw; }
        }

        private int Arguments => LuaApi.lua_gettop(state.L) - h - 1;

        public void Call()
        {
            state.PCall(Arguments, 0, h);
            LuaApi.lua_settop(state.L, h - 1);
        }

        public R Invoke<R>()
        {
            state.PCall(Arguments, 1, h);
            try { return LuaValue.To<R>(state, state.L, h + 1); }
            finally { LuaApi.lua_settop(state.L, h - 1); }
        }

        public object?[] InvokeAll()
        {
            state.PCall(Arguments, LuaApi.MULTRET, h);
            IntPtr L = state.L;
            var results = new object?[LuaApi.lua_gettop(L) - h];
            for (int i = 0; i < results.Length; i++) results[i] = state.Objects.ToObject(L, h + 1 + i);
            LuaApi.lua_settop(L, h - 1);
            return results;
        }
    }

    /// <summary>Calls with arguments of any kind; returns every result converted to plain objects.</summary>
    public object?[] CallWith(params object?[] args)
    {
        if (args.Length > 16) LuaApi.lua_checkstack(State.L, args.Length + 4);
        var call = Start();
        foreach (var a in args) call.With(a);
        return call.InvokeAll();
    }

    public void Call() => Start().Call();

    public R Invoke<R>() => Start().Invoke<R>();

    public void Call<T1>(T1 a1) => Start().With(a1).Call();

    public R Invoke<T1, R>(T1 a1) => Start().With(a1).Invoke<R>();

    public void Call<T1, T2>(T1 a1, T2 a2) => Start().With(a1).With(a2).Call();

    public R Invoke<T1, T2, R>(T1 a1, T2 a2) => Start().With(a1).With(a2).Invoke<R>();

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3) => Start().With(a1).With(a2).With(a3).Call();

    public R Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3) => Start().With(a1).With(a2).With(a3).Invoke<R>();

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => Start().With(a1).With(a2).With(a3).With(a4).Call();

    public R Invoke<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4) => Start().With(a1).With(a2).With(a3).With(a4).Invoke<R>();

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Start().With(a1).With(a2).With(a3).With(a4).With(a5).Call();

    public R Invoke<T1, T2, T3, T4, T5, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Start().With(a1).With(a2).With(a3).With(a4).With(a5).Invoke<R>();

    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Start().With(a1).With(a2).With(a3).With(a4).With(a5).With(a6).Call();

    public R Invoke<T1, T2, T3, T4, T5, T6, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Start().With(a1).With(a2).With(a3).With(a4).With(a5).With(a6).Invoke<R>();

    public void Call<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => Start().With(a1).With(a2).With(a3).With(a4).With(a5).With(a6).With(a7).Call();

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => Start().With(a1).With(a2).With(a3).With(a4).With(a5).With(a6).With(a7).Invoke<R>();

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => Start().With(a1).With(a2).With(a3).With(a4).With(a5).With(a6).With(a7).With(a8).Call();

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => Start().With(a1).With(a2).With(a3).With(a4).With(a5).With(a6).With(a7).With(a8).Invoke<R>();

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => Start().With(a1).With(a2).With(a3).With(a4).With(a5).With(a6).With(a7).With(a8).With(a9).Call();

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => Start().With(a1).With(a2).With(a3).With(a4).With(a5).With(a6).With(a7).With(a8).With(a9).Invoke<R>();
}
