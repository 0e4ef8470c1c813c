using Nimbus.Engine.Assets;
using Nimbus.Formats.Bundles;

namespace Nimbus.Content.Build;

/// <summary>
/// Builds one scene source (".scene.json") into a scene bundle of its own, stored plain: for the
/// scenes that ship inside the application, needed before any game content is readable. Such a
/// scene refers to no assets of the game.
/// </summary>
public static class SceneBundle
{
    private const string Extension = ".scene.json";

    /// <summary>The bundle's name: "scenes/" + the scene name in lower case + the bundle extension.</summary>
    public static string BundleName(string sceneFile) => "scenes/" + SceneName(sceneFile).ToLowerInvariant() + BundleStorage.Extension;

    public static string SceneName(string sceneFile) => Path.GetFileName(sceneFile)[..^Extension.Length];

    /// <exception cref="ContentError">the source is missing or wrong.</exception>
    public static byte[] Build(string sceneFile)
    {
        if (!File.Exists(sceneFile) || !sceneFile.EndsWith(Extension, StringComparison.Ordinal))
            throw new ContentError(sceneFile, "not a scene source (" + Extension + ")");
        string name = SceneName(sceneFile), bundle = BundleName(sceneFile);
        var sources = SourceTree.Empty(Path.GetDirectoryName(Path.GetFullPath(sceneFile))!);
        var asset = new SourceAsset(name, Path.GetFullPath(sceneFile), bundle, name + ".scene", AssetKind.Scene);
        var writer = new BundleWriter(bundle, isScene: true);
        foreach (var (entry, kind, payload) in new AssetEncoder(sources, LayerTable.Game).Encode(asset)) writer.Add(entry, kind, payload);
        return writer.ToArray();
    }

    /// <summary>Builds the bundle into <paramref name="outputFile"/>, rewriting it only when its bytes change.</summary>
    public static void Write(string sceneFile, string outputFile)
    {
        var bytes = Build(sceneFile);
        if (File.Exists(outputFile) && File.ReadAllBytes(outputFile).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outputFile))!);
        File.WriteAllBytes(outputFile, bytes);
    }
}
