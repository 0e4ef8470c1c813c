namespace Nimbus.Engine.Assets;

/// <summary>A scene stored in a scene bundle: its root trees, built into a scene when it is loaded.</summary>
public sealed class SceneAsset : Object
{
    private readonly List<TemplateNode> roots;
    private readonly Func<ObjectRef, Object?> resolveAsset;

    internal SceneAsset(string sceneName, List<TemplateNode> roots, Func<ObjectRef, Object?> resolveAsset)
    {
        name = sceneName;
        this.roots = roots;
        this.resolveAsset = resolveAsset;
    }

    public int rootCount => roots.Count;

    /// <summary>Creates the scene's objects in <paramref name="scene"/> and wakes them.</summary>
    internal void BuildInto(Scene scene)
    {
        var made = new List<(GameObject go, bool active)>();
        foreach (var node in roots)
        {
            var go = TemplateBuilder.BuildLive(node, resolveAsset);
            go.owningScene.roots.Remove(go);
            scene.roots.Add(go);
            go.transform.SetScene(scene);
            made.Add((go, node.active));
        }
        foreach (var (go, active) in made) go.SetActive(active);
    }
}
