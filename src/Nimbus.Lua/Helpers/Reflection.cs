/*
 * Lets scripts look up a registered class or one of its exposed members, then use the member
 * found. A lookup resolves argument #1 to a bound class, gathers what that class and its
 * registered bases expose, and narrows this by name, kind and parameter types. One match is pushed
 * as a ReflectedMember, no match as null, and several are an error. Call, Get and Set on that
 * object check the target, convert the Lua arguments and go through .NET reflection. ClassArgument
 * also resolves the class for Injection.
 */
using System.Reflection;
using Nimbus.Lua.Binding;
using Nimbus.Lua.Native;

namespace Nimbus.Lua.Helpers;

/// <summary>
/// Reflection access for scripts, bounded to what the bridge shows: <c>Reflection.FindType(name)</c> finds a
/// registered class by its script name or full C# name, and <c>GetConstructor</c>, <c>GetMethod</c>,
/// <c>GetField</c>, <c>GetProperty</c> find a member that class (or a registered base) shows, optionally by its
/// parameter types (<c>Reflection.GetMethod(typeof(Circle), "Describe", typeof(System.Int32))</c>). No other
/// type or member is reachable: not other assemblies, not non-public members, not members the bridge leaves out.
/// </summary>
internal static class Reflection
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(Reflection), "Reflection")
            .StaticMethod("FindType", (s, L) =>
            {
                string name = Converters.ReadString(s, L, 1) ?? "";
                // Both names are compared exactly, case included. An unknown name pushes null
                // instead of throwing, unlike ClassArgument.
                var found = s.BoundClasses.Values.FirstOrDefault(c => c.Spec.ScriptName == name || c.Spec.Type.FullName == name);
                s.Objects.PushObject(L, found?.Spec.Type);
                return 1;
            })
            .StaticMethod("GetConstructor", (s, L) => Find(s, L, "New", firstArgType: 2, m => m is ConstructorInfo))
            .StaticMethod("GetMethod", (s, L) => Find(s, L, Name(s, L), firstArgType: 3, m => m is MethodInfo { IsGenericMethodDefinition: false }))
            .StaticMethod("GetField", (s, L) => Find(s, L, Name(s, L), firstArgType: int.MaxValue, m => m is FieldInfo))
            .StaticMethod("GetProperty", (s, L) => Find(s, L, Name(s, L), firstArgType: int.MaxValue, m => m is PropertyInfo));
        ReflectedMember.Register(r);
    }

    private static string Name(LuaState s, IntPtr L) =>
        Converters.ReadString(s, L, 2) ?? throw new ScriptArgumentException("Reflection: a member name is expected as argument #2");

    /// <summary>A class given as its class table or as typeof(Class); only registered ones.</summary>
    internal static ClassBinder.BoundClass ClassArgument(LuaState s, IntPtr L, int idx, string what)
    {
        // typeof(Class) arrives as a Type object, while a class table holds its Type under
        // "__type"; that value is popped again, so the stack stays as the caller left it.
        Type? type = s.Objects.ObjectAt(L, idx) as Type;
        if (type is null && LuaApi.lua_type(L, idx) == (int)LuaType.Table)
        {
            LuaApi.RawGetField(L, idx, "__type");
            type = s.Objects.ObjectAt(L, -1) as Type;
            LuaApi.lua_pop(L, 1);
        }
        if (type is null || !s.BoundClasses.TryGetValue(type, out var bound))
            throw new ScriptArgumentException(what + ": argument #" + idx + " must be a registered class (its table or typeof(Class))");
        return bound;
    }

    /// <summary>
    /// Parameter types are read from firstArgType to the top of the stack. With int.MaxValue the
    /// loop never runs, so GetField and GetProperty ignore further arguments.
    /// </summary>
    private static int Find(LuaState s, IntPtr L, string name, int firstArgType, Func<MemberInfo, bool> kind)
    {
        var bound = ClassArgument(s, L, 1, "Reflection");
        int top = LuaApi.lua_gettop(L);
        var types = new List<Type>();
        for (int i = firstArgType; i <= top; i++)
            types.Add(s.Objects.ObjectAt(L, i) as Type ?? throw new ScriptArgumentException("Reflection: argument #" + i + " must be a parameter type (typeof(Class))"));
        var candidates = Shown(s, bound.Spec.Type).Where(m => m.Name == name && kind(m.Member)).ToList();
        // Types must agree in number, order and identity: Describe(int) is found with
        // typeof(System.Int32), not with typeof(System.Int64).
        if (types.Count > 0) candidates = candidates.Where(m => ParameterTypes(m.Member).SequenceEqual(types)).ToList();
        if (candidates.Count > 1)
            throw new ScriptArgumentException("Reflection: " + bound.Spec.ScriptName + "." + name + " has several forms; give the parameter types: "
                + string.Join(" | ", candidates.Select(c => "(" + string.Join(", ", ParameterTypes(c.Member).Select(t => t.Name)) + ")")));
        s.Objects.PushObject(L, candidates.Count == 1 ? new ReflectedMember(bound.Spec.ScriptName + "." + name, candidates[0]) : null);
        return 1;
    }

    /// <summary>The members a class shows with those its registered base classes show (the nearest form of each; constructors its own only).</summary>
    private static IEnumerable<ScriptMember> Shown(LuaState s, Type type)
    {
        // The walk goes from the class up to its bases, and the first member with a given name and
        // parameter list wins, so an override hides the base form under the same key, such as
        // "Describe(System.Int32)". Unregistered bases are passed over without ending the walk.
        // Base constructors are left out because they would build the base, not the class asked
        // for.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (Type? t = type; t is not null; t = t.BaseType)
            if (s.BoundClasses.TryGetValue(t, out var b))
                foreach (var m in b.Spec.Exposed)
                    if ((t == type || m.Member is not ConstructorInfo) && seen.Add(m.Name + "(" + string.Join(",", ParameterTypes(m.Member).Select(p => p.FullName)) + ")"))
                        yield return m;
    }

    /// <summary>
    /// By-ref types are unwrapped, so a ref int parameter matches typeof(System.Int32). Fields and
    /// properties give an empty list.
    /// </summary>
    internal static IEnumerable<Type> ParameterTypes(MemberInfo m) => m is MethodBase b
        ? b.GetParameters().Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)
        : [];
}

/// <summary>
/// A member found by <see cref="Reflection"/>: <c>m:Call(obj, ...)</c> for methods (obj nil for static ones; out
/// and ref values come back after the result), <c>c:Call(...)</c> for constructors, <c>f:Get(obj)</c> and
/// <c>f:Set(obj, value)</c> for fields and properties (read-only ones refuse Set).
/// </summary>
public sealed class ReflectedMember
{
    private readonly ScriptMember member;

    internal ReflectedMember(string name, ScriptMember member)
    {
        Name = name;
        this.member = member;
    }

    /// <summary>
    /// Built from the class the script asked for, so an inherited member carries the subclass's
    /// name; error texts use it too.
    /// </summary>
    public string Name { get; }

    public override string ToString() => "reflected " + Name;

    internal static void Register(ScriptClassRegistry r) =>
        r.Class<ReflectedMember>("Reflection.Member").ReadOnly("Name")
            .Method("Call", Call)
            .Method("Get", (s, L) =>
            {
                var m = Self(s, L);
                object? target = m.Target(s, L);
                s.Objects.PushObject(L, m.member.Member switch
                {
                    FieldInfo f => f.GetValue(target),
                    PropertyInfo p when p.GetMethod is { IsPublic: true } => p.GetValue(target),
                    _ => throw new ScriptArgumentException(m.Name + " cannot be read"),
                });
                return 1;
            })
            .Method("Set", (s, L) =>
            {
                var m = Self(s, L);
                object? target = m.Target(s, L);
                // Both sides must allow writing: the bridge's own ReadOnly mark, and C#, which
                // rules out readonly and const fields and properties without a public setter.
                bool writable = !m.member.ReadOnly && m.member.Member switch
                {
                    FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
                    PropertyInfo p => p.SetMethod is { IsPublic: true },
                    _ => false,
                };
                if (!writable) throw new ScriptArgumentException(m.Name + " is read-only for scripts");
                // The value stays at slot 3 for static members too, so a script writes f:Set(nil,
                // value) for them.
                object? value = Converters.BoxedReader(ThunkCompiler.TypeOf(m.member.Member))(s, L, 3);
                if (m.member.Member is FieldInfo field) field.SetValue(target, value);
                else ((PropertyInfo)m.member.Member).SetValue(target, value);
                return 0;
            });

    private static ReflectedMember Self(LuaState s, IntPtr L) =>
        s.Objects.ObjectAt(L, 1) as ReflectedMember ?? throw new ScriptArgumentException("bad self: expected a reflected member (use ':')");

    /// <summary>The object at argument #2 for instance members (checked against the class), null for static ones.</summary>
    private object? Target(LuaState s, IntPtr L)
    {
        // A constructor has no object yet: slot 2 already holds its first parameter and must not
        // be checked as a target.
        if (ThunkCompiler.IsStatic(member.Member) || member.Member is ConstructorInfo) return null;
        var owner = member.Member.DeclaringType!;
        // Instances of subclasses pass; nil for an instance member throws. The message counts
        // arguments after self, so its #1 is stack slot 2.
        return s.Objects.ObjectAt(L, 2) is { } o && owner.IsInstanceOfType(o) ? o
            : throw new ScriptArgumentException(Name + ": argument #1 must be the " + owner.Name + " the member belongs to");
    }

    private static int Call(LuaState s, IntPtr L)
    {
        var m = Self(s, L);
        if (m.member.Member is not MethodBase method) throw new ScriptArgumentException(m.Name + " is not a method or constructor");
        bool ctor = method is ConstructorInfo;
        object? target = m.Target(s, L);
        int first = ctor ? 2 : 3;
        var ps = method.GetParameters();
        // For m:Call(obj, 5, 6) on a method the top is 4 and first is 3, so two arguments are
        // given. It can be zero or less, and then each parameter counts as missing.
        int given = LuaApi.lua_gettop(L) - first + 1;
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            // An out parameter stays null for Invoke to fill but keeps its place: in F(out a, b),
            // b is read from first + 1, so the script passes something for a.
            if (p.IsOut) continue;
            // Defaults serve only arguments left off the end; an explicit nil counts as given and
            // goes through the converter.
            args[i] = i < given ? Converters.BoxedReader(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)(s, L, first + i)
                : p.HasDefaultValue ? p.DefaultValue
                : throw new ScriptArgumentException(m.Name + ": argument " + (i + 1) + " (" + p.Name + ") is missing");
        }
        object? result;
        try { result = ctor ? ((ConstructorInfo)method).Invoke(args) : method.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
        int pushed = 0;
        if (ctor || ((MethodInfo)method).ReturnType != typeof(void))
        {
            s.Objects.PushObject(L, result);
            pushed++;
        }
        // Invoke has written ref and out values back into args. A bool TryGet(string key, out int
        // v) thus returns two values, the bool and then v. The count must equal the pushes, as Lua
        // takes that many results from the stack.
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.IsByRef)
            {
                s.Objects.PushObject(L, args[i]);
                pushed++;
            }
        return pushed;
    }
}
