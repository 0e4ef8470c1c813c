using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Nimbus.Lua;

/// <summary>
/// Makes C# delegates of any kind from script functions. Per delegate type one factory is
/// compiled once; the delegate calls the function through its handle with the delegate's
/// arguments in order and converts the first result to the delegate's return type.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    public static Delegate Create(Type delegateType, LuaFunction fn) =>
        Factories.GetOrAdd(delegateType, Compile)(fn);

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")
            ?? throw new ScriptArgumentException(delegateType.Name + " is not a callback type");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
            throw new ScriptArgumentException("callbacks with ref or out parameters are not supported: " + delegateType.Name);
        var fnParam = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Type ret = invoke.ReturnType;
        Expression body;
        if (args.Length <= 9)
        {
            var types = args.Select(a => a.Type).ToList();
            string name = ret == typeof(void) ? nameof(LuaFunction.Call) : nameof(LuaFunction.Invoke);
            if (ret != typeof(void)) types.Add(ret);
            var method = typeof(LuaFunction).GetMethods()
                .Single(m => m.Name == name && m.GetGenericArguments().Length == types.Count && m.GetParameters().Length == args.Length);
            if (types.Count > 0) method = method.MakeGenericMethod([.. types]);
            body = Expression.Call(fnParam, method, args);
        }
        else
        {
            var boxed = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
            Expression call = Expression.Call(fnParam, typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallWith))!, boxed);
            body = ret == typeof(void) ? call : Expression.Default(ret);
        }
        var inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fnParam).Compile();
    }
}
