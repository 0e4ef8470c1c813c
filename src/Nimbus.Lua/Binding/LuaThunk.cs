namespace Nimbus.Lua.Binding;

/// <summary>Compiled body of one member: reads its arguments from the stack, runs, pushes its result.</summary>
internal delegate int LuaThunk(LuaState s, IntPtr L, int argc);

/// <summary>A thunk compiled on first use, so binding many classes stays cheap.</summary>
internal sealed class LazyThunk(Func<LuaThunk> build)
{
    private LuaThunk? thunk;

    public LuaThunk Thunk => thunk ??= build();

    /// <summary>A hand-written body as a thunk.</summary>
    public static LazyThunk Of(Func<LuaState, IntPtr, int> body) => new(() => (s, L, argc) => body(s, L));
}

/// <summary>One callable form of a member: its thunk and the argument counts and kinds it accepts.</summary>
internal sealed class Overload(LazyThunk thunk, Type[] parameters, int min, int max, string signature, bool multipleResults = false)
{
    /// <summary>Whether a call gives more than one result (out and ref parameters come back after the result).</summary>
    public bool MultipleResults { get; } = multipleResults;

    public LuaThunk Thunk => thunk.Thunk;
    public Type[] Parameters { get; } = parameters;
    public int Min { get; } = min;
    public int Max { get; } = max;
    public string Signature { get; } = signature;

    public bool Fits(LuaState s, IntPtr L, int argBase, int argc)
    {
        if (argc < Min || argc > Max) return false;
        int n = Math.Min(argc, Parameters.Length);
        for (int i = 0; i < n; i++)
            if (!LuaValue.Fits(s, L, argBase + i, Parameters[i])) return false;
        return true;
    }
}
