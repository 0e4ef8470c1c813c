namespace Nimbus.Engine.Assets;

/// <summary>
/// Holds object templates outside every loaded scene: they are never found, updated or
/// destroyed by a scene change, and their components are never woken.
/// </summary>
internal static class TemplateStore
{
    /// <summary>The current run's scene of templates.</summary>
    public static Scene scene => EngineRun.Current.templates;

    public static void Adopt(GameObject root)
    {
        root.owningScene.roots.Remove(root);
        scene.roots.Add(root);
        root.transform.SetScene(scene);
    }

    /// <summary>Turns a tree built in a scene into a template: it sleeps (keeping its own active flags) and leaves the scene.</summary>
    public static void Park(GameObject root)
    {
        if (root.transform.parent is not null) root.transform.SetParent(null, false);
        if (root.activeInHierarchy) Lifecycle.Deactivate(root);
        Adopt(root);
    }

    public static bool Holds(GameObject go) => ReferenceEquals(go.owningScene, scene);
}
