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

    /// <summary>Creates the scene's objects in <paramref name="scene"/>, references between its trees kept, and wakes them.</summary>
    internal void BuildInto(Scene scene)
    {
        var made = TemplateBuilder.BuildScene(roots, resolveAsset);
        foreach (var go in made)
        {
            go.owningScene.roots.Remove(go);
            scene.roots.Add(go);
            go.transform.SetScene(scene);
        }
        for (int i = 0; i < made.Count; i++) made[i].SetActive(roots[i].active);
    }
}
