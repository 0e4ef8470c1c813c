using System.Linq.Expressions;
using System.Reflection;

namespace Nimbus.Lua.Binding;

/// <summary>
/// Compiles members into thunks with expression trees: typed argument reads, a direct call,
/// a typed result push. Reflection runs here, once per member, never on the call path.
/// </summary>
internal static class ThunkCompiler
{
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    private static readonly MethodInfo ToMethod = typeof(LuaValue).GetMethod(nameof(LuaValue.To))!;
    private static readonly MethodInfo PushMethod = typeof(LuaValue).GetMethod(nameof(LuaValue.Push))!;
    private static readonly MethodInfo SelfMethod = typeof(ThunkCompiler).GetMethod(nameof(Self), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo RestMethod = typeof(ThunkCompiler).GetMethod(nameof(Rest), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// A method or constructor. An extension method (<paramref name="extension"/>) is called like an
    /// instance method: its first parameter is the object before the ':'. An out parameter takes a
    /// nil (or nothing, at the end) in its place and a ref parameter its starting value; both come
    /// back after the result: <c>local found, hit = Physics.Raycast(ray, nil, 100)</c>.
    /// </summary>
    public static Overload Method(Type owner, MethodBase m, string scriptName, bool extension = false)
    {
        bool isStatic = m.IsStatic || m is ConstructorInfo;
        int argBase = isStatic ? 1 : 2;
        int shift = extension ? 1 : 0;
        var ps = m.GetParameters();
        bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        var args = new Expression[ps.Length];
        var byRef = new List<ParameterExpression>();
        var setup = new List<Expression>();
        for (int i = 0; i < ps.Length; i++)
        {
            Type pt = ps[i].ParameterType;
            Expression index = Expression.Constant(argBase + i);
            Expression given = Expression.GreaterThan(Argc, Expression.Constant(i - shift));
            if (hasParams && i == ps.Length - 1)
            {
                args[i] = Expression.Call(RestMethod.MakeGenericMethod(pt.GetElementType()!), S, L, index, Argc, Expression.Constant(i - shift));
                continue;
            }
            if (pt.IsByRef)
            {
                var slot = Expression.Variable(pt.GetElementType()!, ps[i].Name);
                byRef.Add(slot);
                if (!ps[i].IsOut) setup.Add(Expression.Assign(slot, Expression.Call(ToMethod.MakeGenericMethod(slot.Type), S, L, index)));
                args[i] = slot;
                continue;
            }
            Expression read = Expression.Call(ToMethod.MakeGenericMethod(pt), S, L, index);
            args[i] = ps[i].IsOptional ? Expression.Condition(given, read, DefaultOf(ps[i])) : read;
        }
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(SelfOf(owner, mi.DeclaringType!), mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };
        Type ret = m is ConstructorInfo ? owner : ((MethodInfo)m).ReturnType;
        int lastRequired = Array.FindLastIndex(ps, p => !p.IsOptional && !p.IsOut && !(hasParams && p == ps[^1]));
        int min = lastRequired + 1 - shift;
        int max = hasParams ? int.MaxValue : ps.Length - shift;
        var shown = ps.Skip(shift).ToArray();
        string sig = scriptName + "(" + string.Join(", ", shown.Select(Shown)) + ")";
        return new Overload(new LazyThunk(() => Compile(call, ret, byRef, setup)), shown.Select(SlotType).ToArray(), min, max, sig, byRef.Count > 0)
        {
            ParamsElement = hasParams ? ps[^1].ParameterType.GetElementType() : null,
        };
    }

    /// <summary>What an argument of the overload must be to pick it: an out parameter's place takes only nil.</summary>
    private static Type SlotType(ParameterInfo p) =>
        p.IsOut ? typeof(OutPlace) : p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;

    private static string Shown(ParameterInfo p) =>
        (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + ScriptNames.Of(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);

    /// <summary>The kind of an out parameter's place in a call: no script value but nil fits it.</summary>
    private sealed class OutPlace;

    /// <summary>
    /// A generic method of one type parameter, called with the type first: <c>go:GetComponentInChildren(typeof(Image), true)</c>.
    /// Each type argument is compiled once; the type is removed from the stack before the compiled call.
    /// </summary>
    public static Overload GenericMethod(Type owner, MethodInfo definition, string scriptName)
    {
        bool isStatic = definition.IsStatic;
        int typeIndex = isStatic ? 1 : 2;
        var closedThunks = new System.Collections.Concurrent.ConcurrentDictionary<Type, Overload>();
        var ps = definition.GetParameters();
        LuaThunk thunk = (s, L, argc) =>
        {
            var typeArg = LuaValue.To<Type>(s, L, typeIndex)
                ?? throw new ScriptArgumentException(scriptName + ": the first argument must be a type (typeof(Class))");
            var closed = closedThunks.GetOrAdd(typeArg, t =>
            {
                MethodInfo m;
                try { m = definition.MakeGenericMethod(t); }
                catch (ArgumentException) { throw new ScriptArgumentException(scriptName + " cannot be used with " + t.Name); }
                return Method(owner, m, scriptName);
            });
            Native.LuaApi.lua_remove(L, typeIndex);
            return closed.Thunk(s, L, argc - 1);
        };
        int min = 1 + ps.Count(p => !p.IsOptional);
        string sig = scriptName + "(Type" + string.Concat(ps.Select(p => ", " + ScriptNames.Of(p.ParameterType))) + ")";
        return new Overload(new LazyThunk(() => thunk), [typeof(Type), .. ps.Select(p => p.ParameterType)], min, 1 + ps.Length, sig);
    }

    public static Overload DefaultConstructor(Type valueType, string scriptName) =>
        new(new LazyThunk(() => Compile(Expression.New(valueType), valueType)), [], 0, 0, scriptName + "()");

    public static LazyThunk Getter(Type owner, MemberInfo member)
    {
        Expression target = IsStatic(member) ? null! : SelfOf(owner, member.DeclaringType!);
        Expression read = member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue(), f.FieldType),
            FieldInfo f => Expression.Field(f.IsStatic ? null : target, f),
            PropertyInfo p => Expression.Property(p.GetMethod!.IsStatic ? null : target, p),
            _ => throw new NotSupportedException(member.ToString()),
        };
        return new LazyThunk(() => Compile(read, TypeOf(member)));
    }

    public static LazyThunk Setter(Type owner, MemberInfo member)
    {
        bool isStatic = IsStatic(member);
        Type type = TypeOf(member);
        Expression value = Expression.Call(ToMethod.MakeGenericMethod(type), S, L, Expression.Constant(isStatic ? 1 : 2));
        Expression target = isStatic ? null! : SelfOf(owner, member.DeclaringType!);
        Expression place = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
        return new LazyThunk(() => Compile(Expression.Assign(place, value), typeof(void)));
    }

    public static LazyThunk IndexerGetter(Type owner, PropertyInfo indexer)
    {
        Type key = indexer.GetIndexParameters()[0].ParameterType;
        var k = Expression.Call(ToMethod.MakeGenericMethod(key), S, L, Expression.Constant(2));
        return new LazyThunk(() => Compile(Expression.Property(SelfOf(owner, indexer.DeclaringType!), indexer, k), indexer.PropertyType));
    }

    public static LazyThunk IndexerSetter(Type owner, PropertyInfo indexer)
    {
        Type key = indexer.GetIndexParameters()[0].ParameterType;
        var k = Expression.Call(ToMethod.MakeGenericMethod(key), S, L, Expression.Constant(2));
        var v = Expression.Call(ToMethod.MakeGenericMethod(indexer.PropertyType), S, L, Expression.Constant(3));
        return new LazyThunk(() => Compile(Expression.Assign(Expression.Property(SelfOf(owner, indexer.DeclaringType!), indexer, k), v), typeof(void)));
    }

    public static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        MethodBase b => b.IsStatic,
        _ => false,
    };

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static Expression SelfOf(Type owner, Type declaring)
    {
        Expression self = Expression.Call(SelfMethod.MakeGenericMethod(owner), S, L);
        return declaring == owner ? self : Expression.Convert(self, declaring);
    }

    private static LuaThunk Compile(Expression body, Type resultType) => Compile(body, resultType, [], []);

    /// <summary>The call after <paramref name="setup"/>, its result pushed, then the values of its out and ref parameters.</summary>
    private static LuaThunk Compile(Expression body, Type resultType, IReadOnlyList<ParameterExpression> byRef, IReadOnlyList<Expression> setup)
    {
        var steps = new List<Expression>(setup);
        steps.Add(resultType == typeof(void) ? body : Expression.Call(PushMethod.MakeGenericMethod(resultType), S, L, body));
        foreach (var v in byRef) steps.Add(Expression.Call(PushMethod.MakeGenericMethod(v.Type), S, L, v));
        steps.Add(Expression.Constant((resultType == typeof(void) ? 0 : 1) + byRef.Count));
        return Expression.Lambda<LuaThunk>(Expression.Block(byRef, steps), S, L, Argc).Compile();
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        object? v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v is null) return Expression.Default(p.ParameterType);
        Type t = Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType;
        if (t.IsEnum) v = Enum.ToObject(t, v);
        return Expression.Convert(Expression.Constant(v, t), p.ParameterType);
    }

    private static T Self<T>(LuaState s, IntPtr L)
    {
        if (InlineValue<T>.Tag != 0 && s.Objects.TryReadInline(L, 1, InlineValue<T>.Tag, out T value)) return value;
        if (s.Objects.ObjectAt(L, 1) is T t) return t;
        throw new ScriptArgumentException("bad self: expected " + ScriptNames.Of(typeof(T)) + ", got "
            + Native.LuaApi.TypeName(L, 1) + " (instance members are used with ':' on an object)");
    }

    private static TE[] Rest<TE>(LuaState s, IntPtr L, int first, int argc, int paramIndex)
    {
        int n = Math.Max(argc - paramIndex, 0);
        var result = new TE[n];
        for (int i = 0; i < n; i++) result[i] = LuaValue.To<TE>(s, L, first + i);
        return result;
    }
}
