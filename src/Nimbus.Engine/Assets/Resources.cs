using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>
/// Assets built into the application itself (the loading and alert panels, the log viewer,
/// the audio mixer...), registered by the application at start and found by path. Scene-object
/// trees registered here become templates: they leave the scene and are put to sleep, and
/// <see cref="Object.Instantiate(Object, Transform?)"/> makes the live copies.
/// </summary>
public static class Resources
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly Dictionary<string, Func<Object>> factories = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, Object> made = new(StringComparer.Ordinal);
    }

    private static State S => EngineRun.Current.resources;

    private static Dictionary<string, Func<Object>> factories => S.factories;
    private static Dictionary<string, Object> made => S.made;

    /// <summary>Registers an asset made on first request by <paramref name="build"/>; a later registration of the path replaces it.</summary>
    public static void Register(string path, Func<Object> build)
    {
        factories[path] = build;
        made.Remove(path);
    }

    public static bool IsRegistered(string path) => factories.ContainsKey(path);

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    /// <summary>The asset registered under <paramref name="path"/> when it is of <paramref name="type"/>; null otherwise.</summary>
    public static Object? Load(string path, Type type)
    {
        if (!made.TryGetValue(path, out var asset) || !Object.IsAlive(asset))
        {
            if (!factories.TryGetValue(path, out var build)) return null;
            asset = build();
            if (asset is GameObject go) TemplateStore.Park(go);
            made[path] = asset;
        }
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>Destroys what was made and forgets the registrations.</summary>
    public static void Clear()
    {
        foreach (var asset in made.Values) Object.DestroyImmediate(asset);
        made.Clear();
        factories.Clear();
    }
}
