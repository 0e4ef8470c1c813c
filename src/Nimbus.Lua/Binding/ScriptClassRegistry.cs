using System.Reflection;

namespace Nimbus.Lua.Binding;

/// <summary>
/// The script-visible classes. Each subsystem declares its own classes in a registrar named by
/// a <see cref="ScriptClassesAttribute"/>; <see cref="Default"/> collects every registrar of the
/// loaded Nimbus assemblies once per process, and <see cref="Bind"/> makes them visible in a state.
/// </summary>
public sealed class ScriptClassRegistry
{
    private readonly List<ClassSpec> classes = [];
    private readonly Dictionary<Type, ClassSpec> byType = [];
    private readonly Dictionary<string, Type> enums = new(StringComparer.Ordinal);

    private static readonly Lazy<ScriptClassRegistry> DefaultRegistry = new(() => FromAssemblies(NimbusAssemblies()));

    /// <summary>Every registrar of the loaded Nimbus assemblies, collected once.</summary>
    public static ScriptClassRegistry Default => DefaultRegistry.Value;

    /// <summary>Declares a class (or adds to one already declared) under its script name; dotted names live in namespace tables.</summary>
    public ClassBuilder Class<T>(string? scriptName = null) => Class(typeof(T), scriptName);

    /// <summary>The same for a type known only at run time (used to register whole families).</summary>
    public ClassBuilder Class(Type type, string? scriptName = null)
    {
        if (!byType.TryGetValue(type, out var spec))
        {
            spec = new ClassSpec(type, scriptName ?? ScriptNames.Of(type));
            byType[type] = spec;
            classes.Add(spec);
        }
        return new ClassBuilder(spec);
    }

    /// <summary>An enumeration as a table of numbers, readable by name.</summary>
    public void Enum<T>(string? scriptName = null) where T : struct, Enum => Enum(typeof(T), scriptName);

    public void Enum(Type enumType, string? scriptName = null)
    {
        var spec = Class(enumType, scriptName).Spec;
        foreach (var name in System.Enum.GetNames(enumType))
            spec.Constants[name] = Convert.ToDouble(System.Enum.Parse(enumType, name), System.Globalization.CultureInfo.InvariantCulture);
    }

    internal IReadOnlyList<ClassSpec> Classes => classes;

    /// <summary>What the scripts can reach: every declared class with the C# members it shows.</summary>
    public IEnumerable<ScriptClass> Describe() => classes.Select(c => new ScriptClass(c.ScriptName, c.Type, c.Exposed));

    /// <summary>Runs the registrars named by the assemblies' <see cref="ScriptClassesAttribute"/>s.</summary>
    public static ScriptClassRegistry FromAssemblies(IEnumerable<Assembly> assemblies)
    {
        var registry = new ScriptClassRegistry();
        foreach (var a in assemblies.Distinct().OrderBy(a => a.FullName, StringComparer.Ordinal))
            foreach (var attr in a.GetCustomAttributes<ScriptClassesAttribute>())
                registry.Run(attr.Registrar);
        return registry;
    }

    /// <summary>Runs one registrar: a class with <c>public static void Register(ScriptClassRegistry)</c>.</summary>
    public void Run(Type registrar)
    {
        var m = registrar.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, [typeof(ScriptClassRegistry)])
            ?? throw new InvalidOperationException(registrar.FullName + " has no public static Register(ScriptClassRegistry)");
        m.Invoke(null, [this]);
    }

    /// <summary>Makes every declared class visible in the state.</summary>
    public void Bind(LuaState state) => ClassBinder.Bind(state, classes);

    private static IEnumerable<Assembly> NimbusAssemblies()
    {
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(IsNimbus));
        while (queue.TryDequeue(out var a))
        {
            if (!seen.TryAdd(a.FullName!, a)) continue;
            foreach (var r in a.GetReferencedAssemblies().Where(r => r.Name?.StartsWith("Nimbus.", StringComparison.Ordinal) == true))
            {
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (FileNotFoundException) { }
            }
        }
        return seen.Values;
    }

    private static bool IsNimbus(Assembly a) => a.GetName().Name?.StartsWith("Nimbus.", StringComparison.Ordinal) == true;
}
