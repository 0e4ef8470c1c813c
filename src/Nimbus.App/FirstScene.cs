using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework.World;

namespace Nimbus.App;

/// <summary>
/// The start-up scene: the cameras, the UI canvas tree with its five layer canvases, the UI-model root,
/// the top UI canvas, and the event-system and sound roots. Every later part of the client parents its
/// objects into it. It ships inside the program as a scene bundle (built from Scenes/Launch.scene.json),
/// readable before any game content is.
/// </summary>
public static class FirstScene
{
    public const string Name = "Launch";
    private const string BundleResource = "scenes/launch.unity3d";

    /// <summary>
    /// Loads the first scene at the start of the next frame; <paramref name="onLoaded"/> runs once it is
    /// built, before any of its objects start.
    /// </summary>
    public static void Load(Action? onLoaded = null)
    {
        LayerName.RegisterRenderLayers();
        var bundle = OpenBundle();
        void Loaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.name != Name) return;
            SceneManager.sceneLoaded -= Loaded;
            // the scene's objects are built; the bundle is not needed any more
            bundle.Unload(false);
            onLoaded?.Invoke();
        }
        SceneManager.sceneLoaded += Loaded;
        SceneManager.LoadScene(Name);
    }

    private static AssetBundle OpenBundle()
    {
        // a start that never ran its first frame leaves the bundle open
        var open = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == BundleResource);
        if (open is not null) return open;
        using var stream = typeof(FirstScene).Assembly.GetManifestResourceStream(BundleResource)
                           ?? throw new InvalidOperationException("the program holds no first scene");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return AssetBundle.LoadFromMemory(bytes.ToArray()) ?? throw new InvalidDataException("the program's first scene is unreadable");
    }
}
