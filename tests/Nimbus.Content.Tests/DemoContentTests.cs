using Nimbus.Content.Build;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Content.Tests;

/// <summary>The demo game of the repository builds, and its UI template comes back with its pictures and texts.</summary>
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
    public void The_demo_panel_keeps_its_sprite_and_title()
    {
        var options = new BuildOptions(RepositoryGame(), output, ["Windows"]);
        ContentBuilder.Build(options);
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        try
        {
            string Bundle(string name) => Path.Combine(options.PackageDir, name);
            var art = AssetBundle.LoadFromFile(Bundle("art/boot.unity3d"), 0, (ulong)Nimbus.Framework.Assets.LoadUnit.offset)!;
            var templates = AssetBundle.LoadFromFile(Bundle("templates/demo.unity3d"), 0, (ulong)Nimbus.Framework.Assets.LoadUnit.offset)!;
            var panel = Nimbus.Engine.Object.Instantiate(templates.LoadAsset<GameObject>("DemoPanel.prefab")!);
            Assert.Same(art.LoadAsset<Sprite>("panel.png"), panel.GetComponent<Image>()!.sprite);
            Assert.Equal("Nimbus", panel.transform.Find("Title")!.GetComponent<Text>()!.text);
            Assert.Equal(LayerMask.NameToLayer("UI"), panel.layer);
        }
        finally { AssetBundle.UnloadAllAssetBundles(true); }
    }

    public void Dispose() => Directory.Delete(output, true);
}
