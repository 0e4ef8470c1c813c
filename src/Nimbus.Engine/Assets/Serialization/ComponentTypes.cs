namespace Nimbus.Engine.Assets;

/// <summary>
/// Finds component types by the names templates store: the full type name, or the short name
/// when that is unambiguous. Types can be registered up front; otherwise the loaded assemblies
/// are searched once per name and the answer is cached.
/// </summary>
public static class ComponentTypes
{
    private static readonly NamedTypes types = new(typeof(Component), "Component");

    public static void Register(Type type) => types.Register(type);

    /// <summary>The name a template stores for a component's type.</summary>
    public static string NameOf(Type type) => type.FullName!;

    public static Type? Find(string name) => types.Find(name);
}
