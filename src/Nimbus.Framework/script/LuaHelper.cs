using Nimbus.Lua;

namespace Nimbus.Framework.Script;

/// <summary>
/// Named calls from framework code into the scripts. The name is a global function ("initialize")
/// or a dotted path through global tables ("SharpCall.getMsg"). Without a host or before its state
/// exists nothing is called; a missing function is logged by the bridge and nothing is called.
/// The function handle is released after every call, also when the script fails; the failure
/// then reaches the caller as a <see cref="LuaException"/>.
/// </summary>
public static class LuaHelper
{
    private static LuaFunction? Find(string funcName) => ScriptHost.GetMainState()?.GetFunction(funcName, logMissing: true);

    public static void CallLuaMethod(string funcName)
    {
        using var f = Find(funcName);
        f?.Call();
    }

    public static R? InvokeLuaMethod<R>(string funcName)
    {
        using var f = Find(funcName);
        return f is null ? default : f.Invoke<R>();
    }

    public static void CallLuaMethod<T0>(string funcName, T0 p0)
    {
        using var f = Find(funcName);
        f?.Call(p0);
    }

    public static R? InvokeLuaMethod<T0, R>(string funcName, T0 p0)
    {
        using var f = Find(funcName);
        return f is null ? default : f.Invoke<T0, R>(p0);
    }

    public static void CallLuaMethod<T0, T1>(string funcName, T0 p0, T1 p1)
    {
        using var f = Find(funcName);
        f?.Call(p0, p1);
    }

    public static R? InvokeLuaMethod<T0, T1, R>(string funcName, T0 p0, T1 p1)
    {
        using var f = Find(funcName);
        return f is null ? default : f.Invoke<T0, T1, R>(p0, p1);
    }

    public static void CallLuaMethod<T0, T1, T2>(string funcName, T0 p0, T1 p1, T2 p2)
    {
        using var f = Find(funcName);
        f?.Call(p0, p1, p2);
    }

    public static R? InvokeLuaMethod<T0, T1, T2, R>(string funcName, T0 p0, T1 p1, T2 p2)
    {
        using var f = Find(funcName);
        return f is null ? default : f.Invoke<T0, T1, T2, R>(p0, p1, p2);
    }

    public static void CallLuaMethod<T0, T1, T2, T3>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3)
    {
        using var f = Find(funcName);
        f?.Call(p0, p1, p2, p3);
    }

    public static R? InvokeLuaMethod<T0, T1, T2, T3, R>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3)
    {
        using var f = Find(funcName);
        return f is null ? default : f.Invoke<T0, T1, T2, T3, R>(p0, p1, p2, p3);
    }

    public static void CallLuaMethod<T0, T1, T2, T3, T4>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3, T4 p4)
    {
        using var f = Find(funcName);
        f?.Call(p0, p1, p2, p3, p4);
    }

    public static R? InvokeLuaMethod<T0, T1, T2, T3, T4, R>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3, T4 p4)
    {
        using var f = Find(funcName);
        return f is null ? default : f.Invoke<T0, T1, T2, T3, T4, R>(p0, p1, p2, p3, p4);
    }

    public static void CallLuaMethod<T0, T1, T2, T3, T4, T5>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5)
    {
        using var f = Find(funcName);
        f?.Call(p0, p1, p2, p3, p4, p5);
    }

    public static R? InvokeLuaMethod<T0, T1, T2, T3, T4, T5, R>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5)
    {
        using var f = Find(funcName);
        return f is null ? default : f.Invoke<T0, T1, T2, T3, T4, T5, R>(p0, p1, p2, p3, p4, p5);
    }

    public static void CallLuaMethod<T0, T1, T2, T3, T4, T5, T6>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6)
    {
        using var f = Find(funcName);
        f?.Call(p0, p1, p2, p3, p4, p5, p6);
    }

    public static R? InvokeLuaMethod<T0, T1, T2, T3, T4, T5, T6, R>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6)
    {
        using var f = Find(funcName);
        return f is null ? default : f.Invoke<T0, T1, T2, T3, T4, T5, T6, R>(p0, p1, p2, p3, p4, p5, p6);
    }

    public static void CallLuaMethod<T0, T1, T2, T3, T4, T5, T6, T7>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7)
    {
        using var f = Find(funcName);
        f?.Call(p0, p1, p2, p3, p4, p5, p6, p7);
    }

    public static R? InvokeLuaMethod<T0, T1, T2, T3, T4, T5, T6, T7, R>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7)
    {
        using var f = Find(funcName);
        return f is null ? default : f.Invoke<T0, T1, T2, T3, T4, T5, T6, T7, R>(p0, p1, p2, p3, p4, p5, p6, p7);
    }

    public static void CallLuaMethod<T0, T1, T2, T3, T4, T5, T6, T7, T8>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8)
    {
        using var f = Find(funcName);
        f?.Call(p0, p1, p2, p3, p4, p5, p6, p7, p8);
    }

    public static R? InvokeLuaMethod<T0, T1, T2, T3, T4, T5, T6, T7, T8, R>(string funcName, T0 p0, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8)
    {
        using var f = Find(funcName);
        return f is null ? default : f.Invoke<T0, T1, T2, T3, T4, T5, T6, T7, T8, R>(p0, p1, p2, p3, p4, p5, p6, p7, p8);
    }
}
