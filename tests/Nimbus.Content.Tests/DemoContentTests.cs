using Nimbus.Content.Build;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Formats.Settings;

namespace Nimbus.Content.Tests;

/// <summary>The demo game of the repository builds, and its login template comes back with its pictures.</summary>
[Collection("Engine")]
public sealed class DemoContentTests : IDisposable
{
    private readonly string output = Directory.CreateTempSubdirectory("nimbus-demo-").FullName;

    private static string RepositoryGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Nimbus.slnx"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_login_panel_keeps_its_pictures_and_layer()
    {
        var options = new BuildOptions(RepositoryGame(), output, ["Windows"]);
        ContentBuilder.Build(options);
        ulong padding = (ulong)BuildSettingsFile.Load(Path.Combine(options.gameDir, BuildSettingsFile.RelativePath)).PaddingLength;
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        Nimbus.Framework.BuildSettings.Current = Nimbus.Framework.BuildSettings.Load(Path.Combine(RepositoryGame(), "config", "build.settings.json"));
        try
        {
            string Bundle(string name) => Path.Combine(options.PackageDir, name);
            var art = AssetBundle.LoadFromFile(Bundle("art/demo.unity3d"), 0, padding)!;
            var templates = AssetBundle.LoadFromFile(Bundle("templates/demo.unity3d"), 0, padding)!;
            var panel = Nimbus.Engine.Object.Instantiate(templates.LoadAsset<GameObject>("LoginPanel.prefab")!);
            Assert.Same(art.LoadAsset<Sprite>("background.png"), panel.GetComponent<Image>()!.sprite);
            var frame = panel.transform.Find("Frame")!.GetComponent<Image>()!;
            Assert.Same(art.LoadAsset<Sprite>("panel.png"), frame.sprite);
            Assert.Equal(Image.Type.Sliced, frame.type);
            Assert.NotNull(panel.transform.Find("Title")!.GetComponent<Text>());
            Assert.Equal(LayerMask.NameToLayer("UI"), panel.layer);
        }
        finally { AssetBundle.UnloadAllAssetBundles(true); }
    }

    public void Dispose() => Directory.Delete(output, true);
}
