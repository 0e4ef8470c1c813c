using System.Numerics;
using System.Reflection;
using Nimbus.Engine;
using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Lua.EngineClasses.EngineScriptClasses))]

namespace Nimbus.Lua.EngineClasses;

/// <summary>
/// The engine's classes as the scripts see them: every public type of the engine with its whole
/// public surface. UI classes live in the script table "UI" (UI.Image, UI.Text...), every other
/// engine class at the top level (GameObject, Transform, Time...); nested types inside their
/// class (WebRequest.Result). Plain classes and structs can be created; components are added with AddComponent.
/// The math types are System.Numerics', with lower-case component names as the scripts write them.
/// </summary>
public static class EngineScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        var engineTypes = typeof(GameObject).Assembly.GetExportedTypes().Where(Visible).OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        foreach (var t in engineTypes)
            Add(r, t, ScriptName(t));
        foreach (var b in engineTypes.SelectMany(ClosedGenericBases).Distinct())
            r.Class(b, ScriptName(b)).AllPublic();

        r.Class<Vector2>().AllPublic().Constructors().Alias("x", "X").Alias("y", "Y");
        r.Class<Vector3>().AllPublic().Constructors().Alias("x", "X").Alias("y", "Y").Alias("z", "Z");
        r.Class<Vector4>().AllPublic().Constructors().Alias("x", "X").Alias("y", "Y").Alias("z", "Z").Alias("w", "W");
        r.Class<Quaternion>().AllPublic().Constructors().Alias("x", "X").Alias("y", "Y").Alias("z", "Z").Alias("w", "W");
        r.Class<Matrix4x4>().AllPublic().Constructors();
        r.Class<Type>("System.Type").Members("Name", "FullName", "IsAssignableFrom");
    }

    /// <summary>
    /// The constructed generic engine classes a class derives from (the event classes'
    /// EngineEventBase&lt;Action&lt;string&gt;&gt;...): their members are inherited only when they are registered too.
    /// </summary>
    private static IEnumerable<Type> ClosedGenericBases(Type t)
    {
        for (var b = t.BaseType; b != null && b.Assembly == t.Assembly; b = b.BaseType)
            if (b.IsConstructedGenericType) yield return b;
    }

    internal static string ScriptName(Type t)
    {
        string name = ScriptNames.Of(t);
        if (t.IsConstructedGenericType) name += "_" + string.Join("_", t.GenericTypeArguments.Select(a => ScriptName(a).Replace('.', '_')));
        if (t.DeclaringType is { } outer) return ScriptName(outer) + "." + name;
        return t.Namespace == "Nimbus.Engine.UI" ? "UI." + name : name;
    }

    private static bool Visible(Type t) =>
        !t.IsGenericTypeDefinition && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(Attribute).IsAssignableFrom(t) && !typeof(Exception).IsAssignableFrom(t)
        && !t.IsByRefLike && t.GetCustomAttribute<ObsoleteAttribute>() is null;

    private static void Add(ScriptClassRegistry r, Type t, string name)
    {
        if (t.IsEnum)
        {
            r.Enum(t, name);
            return;
        }
        var c = r.Class(t, name).AllPublic();
        bool creatable = !t.IsAbstract && !typeof(Component).IsAssignableFrom(t)
            && (t.IsValueType || t.GetConstructors().Length > 0);
        if (creatable) c.Constructors();
    }
}
