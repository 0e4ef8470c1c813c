using System.Reflection;

namespace Nimbus.Engine.Assets;

/// <summary>
/// Finds the concrete types derived from one base type by the names stored content gives them: the full type name,
/// or the short name when that is unambiguous. Types can be registered up front; otherwise the loaded assemblies are
/// searched once per name and the answer is cached. A name not found is searched again once another assembly has
/// loaded (assemblies load on first use, so the one holding a type may come later).
/// </summary>
internal sealed class NamedTypes
{
    private readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);
    private readonly Type baseType;
    private readonly string kindName;

    public NamedTypes(Type baseType, string kindName)
    {
        this.baseType = baseType;
        this.kindName = kindName;
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => ForgetMisses();
    }

    private void ForgetMisses()
    {
        lock (byName)
            foreach (var name in byName.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList()) byName.Remove(name);
    }

    public void Register(Type type)
    {
        if (!baseType.IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not a {kindName} type.", nameof(type));
        lock (byName)
        {
            byName[type.FullName!] = type;
            byName[type.Name] = type;
        }
    }

    public Type? Find(string name)
    {
        lock (byName)
        {
            if (byName.TryGetValue(name, out var known)) return known;
            return byName[name] = Search(name);
        }
    }

    private Type? Search(string name)
    {
        Type? shortMatch = null;
        bool ambiguous = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || !baseType.IsAssignableFrom(type)) continue;
                if (type.FullName == name) return type;
                if (type.Name != name) continue;
                ambiguous |= shortMatch is not null && shortMatch != type;
                shortMatch = type;
            }
        }
        if (ambiguous) Debug.LogWarning($"{kindName} type name '{name}' is ambiguous; store its full name.");
        return ambiguous ? null : shortMatch;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
