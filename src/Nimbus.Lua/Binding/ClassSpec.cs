using System.Reflection;

namespace Nimbus.Lua.Binding;

/// <summary>What one class shows to the scripts, compiled once per process and bound into each state.</summary>
internal sealed class ClassSpec(Type type, string scriptName)
{
    public Type Type { get; } = type;
    public string ScriptName { get; } = scriptName;

    public readonly Dictionary<string, List<Overload>> InstanceMethods = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<Overload>> StaticMethods = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LazyThunk> Getters = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LazyThunk> Setters = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LazyThunk> StaticGetters = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LazyThunk> StaticSetters = new(StringComparer.Ordinal);
    public readonly Dictionary<string, double> Constants = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Func<LuaState, IntPtr, int>> InstanceFunctions = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Func<LuaState, IntPtr, int>> StaticFunctions = new(StringComparer.Ordinal);

    /// <summary>Instance methods written in Lua: chunks that return the function.</summary>
    public readonly Dictionary<string, string> ScriptMethods = new(StringComparer.Ordinal);

    /// <summary>Hand-written metamethods of the objects (__add, __sub, __call...).</summary>
    public readonly Dictionary<string, Func<LuaState, IntPtr, int>> Metamethods = new(StringComparer.Ordinal);
    public bool StringKeysIndexed;

    /// <summary>For a generic definition: its objects' metatable serves every constructed type of it.</summary>
    public bool ForConstructedTypes;
    public readonly List<Overload> Constructors = [];

    /// <summary>Every C# member shown, under its script name (hand-written members have none).</summary>
    public readonly List<ScriptMember> Exposed = [];

    /// <summary>Operator methods by the metamethod that carries them (__add, __mul...).</summary>
    public readonly Dictionary<string, List<Overload>> Operators = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div", ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };
    public LazyThunk? IndexGet;
    public LazyThunk? IndexSet;

    /// <summary>The scripts' length operator, when the class has a count.</summary>
    public LazyThunk? Length;

    public const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    public void AddMember(string name, bool readOnly, string? scriptName = null)
    {
        var members = Type.GetMember(name, MemberTypes.Method | MemberTypes.Field | MemberTypes.Property | MemberTypes.Event, Public | BindingFlags.FlattenHierarchy);
        if (members.Length == 0)
            throw new InvalidOperationException(Type.FullName + " has no public member '" + name + "' to show to scripts");
        foreach (var m in members) AddMember(m, scriptName ?? name, readOnly);
    }

    public void AddMember(MemberInfo m, string name, bool readOnly)
    {
        if (Show(m, name, readOnly)) Exposed.Add(new ScriptMember(name, m, readOnly));
    }

    private bool Show(MemberInfo m, string name, bool readOnly)
    {
        switch (m)
        {
            case MethodInfo { IsSpecialName: true, IsStatic: true } op when OperatorNames.TryGetValue(op.Name, out var meta) && Bindable(op, allowSpecial: true):
                Operators.TryAdd(meta, []);
                Operators[meta].Add(ThunkCompiler.Method(Type, op, meta));
                break;
            case MethodInfo { IsGenericMethodDefinition: true } gm when BindableGeneric(gm):
                (gm.IsStatic ? StaticMethods : InstanceMethods).TryAdd(name, []);
                (gm.IsStatic ? StaticMethods : InstanceMethods)[name].Add(ThunkCompiler.GenericMethod(Type, gm, name));
                break;
            case MethodInfo mi when Bindable(mi):
                (mi.IsStatic ? StaticMethods : InstanceMethods).TryAdd(name, []);
                (mi.IsStatic ? StaticMethods : InstanceMethods)[name].Add(ThunkCompiler.Method(Type, mi, name));
                break;
            case PropertyInfo p when p.GetIndexParameters().Length == 1:
                if (p.CanRead && p.GetMethod!.IsPublic) IndexGet = ThunkCompiler.IndexerGetter(Type, p);
                if (p.CanWrite && p.SetMethod!.IsPublic && !readOnly) IndexSet = ThunkCompiler.IndexerSetter(Type, p);
                break;
            case PropertyInfo p when p.GetIndexParameters().Length == 0 && BindableType(p.PropertyType):
                bool isStatic = ThunkCompiler.IsStatic(p);
                if (p.CanRead && p.GetMethod!.IsPublic) (isStatic ? StaticGetters : Getters)[name] = ThunkCompiler.Getter(Type, p);
                if (p.CanWrite && p.SetMethod!.IsPublic && !readOnly) (isStatic ? StaticSetters : Setters)[name] = ThunkCompiler.Setter(Type, p);
                break;
            case EventInfo e when e.AddMethod is { IsPublic: true } && e.RemoveMethod is { IsPublic: true }:
                bool staticEvent = e.AddMethod.IsStatic;
                (staticEvent ? StaticGetters : Getters)[name] = EventThunks.Getter(Type, e);
                (staticEvent ? StaticSetters : Setters)[name] = EventThunks.Setter(Type, e);
                break;
            case FieldInfo f when BindableType(f.FieldType):
                (f.IsStatic ? StaticGetters : Getters)[name] = ThunkCompiler.Getter(Type, f);
                if (!f.IsLiteral && !f.IsInitOnly && !readOnly) (f.IsStatic ? StaticSetters : Setters)[name] = ThunkCompiler.Setter(Type, f);
                break;
            default:
                return false;
        }
        return true;
    }

    public void AddExtension(Type holder, string name)
    {
        var methods = holder.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name == name && Bindable(m) && m.GetParameters() is [var first, ..] && first.ParameterType.IsAssignableFrom(Type))
            .ToList();
        if (methods.Count == 0)
            throw new InvalidOperationException(holder.FullName + " has no public static '" + name + "' taking " + Type.Name + " first");
        InstanceMethods.TryAdd(name, []);
        foreach (var m in methods)
        {
            InstanceMethods[name].Add(ThunkCompiler.Method(Type, m, name, extension: true));
            Exposed.Add(new ScriptMember(name, m, ReadOnly: false));
        }
    }

    public void AddConstructors()
    {
        foreach (var c in Type.GetConstructors())
            if (c.GetParameters().All(p => BindableType(p.ParameterType)))
            {
                Constructors.Add(ThunkCompiler.Method(Type, c, ScriptName));
                Exposed.Add(new ScriptMember("New", c, ReadOnly: false));
            }
        if (Type.IsValueType && Constructors.All(c => c.Max > 0))
            Constructors.Insert(0, ThunkCompiler.DefaultConstructor(Type, ScriptName));
        if (Constructors.Count == 0)
            throw new InvalidOperationException(Type.FullName + " has no public constructor to show to scripts");
    }

    /// <summary>Everything public that the type itself declares (inherited members come from its registered base).</summary>
    public void AddAllPublic(IReadOnlyCollection<string> except)
    {
        var flags = Public | BindingFlags.DeclaredOnly;
        foreach (var m in Type.GetMembers(flags))
        {
            if (except.Contains(m.Name)) continue;
            if (m is MethodInfo { IsSpecialName: true } sm && !OperatorNames.ContainsKey(sm.Name)) continue;
            if (m.IsDefined(typeof(ObsoleteAttribute))) continue;
            if (m is MethodInfo or PropertyInfo or FieldInfo or EventInfo) AddMember(m, m.Name, readOnly: false);
        }
    }

    private static bool Bindable(MethodInfo m, bool allowSpecial = false) =>
        !m.IsGenericMethodDefinition && (allowSpecial || !m.IsSpecialName) && BindableType(m.ReturnType)
        && m.GetParameters().All(p => BindableType(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType));

    private static bool BindableGeneric(MethodInfo m) =>
        m.GetGenericArguments().Length == 1 && !m.IsSpecialName
        && m.GetParameters().All(p => BindableType(p.ParameterType))
        && !m.ReturnType.IsByRef && !m.ReturnType.IsPointer && !m.ReturnType.IsByRefLike;

    private static bool BindableType(Type t) =>
        !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;
}
