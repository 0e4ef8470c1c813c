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

    /// <summary>The element kind of a last <c>params</c> parameter: each argument from there on is one element.</summary>
    public Type? ParamsElement { get; init; }

    public bool Fits(LuaState s, IntPtr L, int argBase, int argc)
    {
        if (argc < Min || argc > Max) return false;
        int fixedCount = ParamsElement is null ? Parameters.Length : Parameters.Length - 1;
        for (int i = 0; i < argc; i++)
        {
            var kind = i < fixedCount ? Parameters[i] : ParamsElement;
            if (kind is not null && !LuaValue.Fits(s, L, argBase + i, kind)) return false;
        }
        return true;
    }
}
