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

    [Fact]
    public void The_ui_components_find_their_outline_materials_spring_animation_and_curve_library()
    {
        var options = new BuildOptions(RepositoryGame(), output, ["Windows"]);
        ContentBuilder.Build(options);
        ulong padding = (ulong)BuildSettingsFile.Load(Path.Combine(options.gameDir, BuildSettingsFile.RelativePath)).PaddingLength;
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        try
        {
            AssetBundle Bundle(string name) => AssetBundle.LoadFromFile(Path.Combine(options.PackageDir, name), 0, padding)!;
            var materials = Bundle("assets/art/materials/ui.unity3d");
            foreach (string name in new[] { "UIOutLine.mat", "UIOutLine1.mat" })
                Assert.Equal(Nimbus.Framework.UI.UIOutLine.ShaderName, materials.LoadAsset<Material>(name)!.shader.name);

            var animations = Bundle("assets/art/animations/uispringbutton.unity3d");
            var controller = animations.LoadAsset<RuntimeAnimatorController>("ui_springbutton.controller")!;
            var button = new GameObject("Button");
            var animator = button.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            animator.Play(Nimbus.Framework.UI.ElasticButton.PressState, 0, 0);
            host.Step(0.1);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(Nimbus.Framework.UI.ElasticButton.PressState));
            host.RunFrames(10, 0.05);
            Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName(Nimbus.Framework.UI.ElasticButton.PressState));
            Assert.Equal(1f, button.transform.localScale.X, 3);

            var library = Nimbus.Engine.Object.Instantiate(Bundle("assets/art/prefabs/ui.unity3d").LoadAsset<GameObject>("ElasticButtonCurveList.prefab")!);
            Assert.Equal("ElasticButtonCurveList", library.name.Replace("(Clone)", ""));
            AnimationCurve curve = library.GetComponent<Nimbus.Framework.UI.AnimationCurveMap>()!.GetCurve("0")!;
            Assert.Equal(0.85f, curve.Evaluate(0), 3);
            Assert.Equal(1f, curve.Evaluate(1), 3);
        }
        finally { AssetBundle.UnloadAllAssetBundles(true); }
    }

    [Fact]
    public void The_battles_hit_spark_flashes_on_its_timeline_and_its_camera_look_comes_from_its_profile()
    {
        var options = new BuildOptions(RepositoryGame(), output, ["Windows"]);
        ContentBuilder.Build(options);
        ulong padding = (ulong)BuildSettingsFile.Load(Path.Combine(options.gameDir, BuildSettingsFile.RelativePath)).PaddingLength;
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        try
        {
            // the battle's bundles are a stage fetched from the CDN, not in the package
            AssetBundle Bundle(string name) => AssetBundle.LoadFromFile(Path.Combine(options.CdnDir("Windows"), name), 0, padding)!;
            var art = Bundle("art/battle.unity3d");
            Bundle("sounds/battle.unity3d");
            var spark = Nimbus.Engine.Object.Instantiate(Bundle("templates/battle.unity3d").LoadAsset<GameObject>("HitSpark.prefab")!);
            var flash = spark.transform.Find("Flash")!.gameObject;
            var seen = new List<string>();
            for (int i = 0; i < 8; i++)
            {
                host.Step(0.1);
                seen.Add(flash.activeSelf ? $"{flash.GetComponent<Light>()!.intensity:0.#}" : "off");
            }
            Assert.Equal(["3", "2.5", "1.7", "0.8", "off", "off", "off", "off"], seen);
            Assert.Equal(0.8, spark.GetComponent<Nimbus.Engine.Timeline.PlayableDirector>()!.duration);

            var look = art.LoadAsset<PostProcessProfile>("battle.postprocess")!;
            Assert.Equal(1.15f, look.GetSetting<ColorGrading>()!.saturation.value);
            Assert.Equal(8, look.GetSetting<Nimbus.Framework.World.RadialBlur>()!.sampleCount.value);
            Assert.Equal(BlendMode.Additive, art.LoadAsset<Material>("spark.mat")!.blendMode);
        }
        finally { AssetBundle.UnloadAllAssetBundles(true); }
    }

    public void Dispose() => Directory.Delete(output, true);
}
