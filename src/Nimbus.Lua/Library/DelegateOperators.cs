using Nimbus.Lua.Native;

namespace Nimbus.Lua.Library;

/// <summary>
/// What scripts do with a C# delegate they hold: <c>d + fn</c> and <c>d - fn</c> give the combined delegate
/// (a function is made into one of the delegate's kind; the same function gives the same one, so <c>-</c>
/// finds it), and <c>d(...)</c> calls it.
/// </summary>
internal static class DelegateOperators
{
    public static int Combine(LuaState s, IntPtr L, bool add)
    {
        var kind = (s.Objects.ObjectAt(L, 1) as Delegate ?? s.Objects.ObjectAt(L, 2) as Delegate)!.GetType();
        var a = Operand(s, L, 1, kind);
        var b = Operand(s, L, 2, kind);
        s.Objects.PushObject(L, add ? Delegate.Combine(a, b) : Delegate.Remove(a, b));
        return 1;
    }

    private static Delegate? Operand(LuaState s, IntPtr L, int idx, Type kind)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == (int)LuaType.Function) return s.Objects.DelegateFor(L, idx, kind);
        if (t <= 0) return null;
        if (s.Objects.ObjectAt(L, idx) is Delegate d && d.GetType() == kind) return d;
        throw new ScriptArgumentException("a " + kind.Name + " is combined with a function or another " + kind.Name + ", got " + LuaApi.TypeName(L, idx));
    }

    public static int Invoke(LuaState s, IntPtr L)
    {
        var d = (Delegate)s.Objects.ObjectAt(L, 1)!;
        var ps = d.GetType().GetMethod("Invoke")!.GetParameters();
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++) args[i] = Converters.BoxedReader(ps[i].ParameterType)(s, L, i + 2);
        object? result;
        try { result = d.DynamicInvoke(args); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
        s.Objects.PushObject(L, result);
        return 1;
    }
}
