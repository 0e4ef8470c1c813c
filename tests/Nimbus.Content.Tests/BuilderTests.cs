using System.Numerics;
using System.IO.Compression;
using System.Text;
using Bases;
using Nimbus.Content.Build;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Framework;
using Nimbus.Framework.Assets;
using Nimbus.Framework.World;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Content.Tests;

[Collection("Engine")]
public sealed class BuilderTests : GameFixture
{
    private static readonly string[] Outputs =
    [
        "StreamingAssets", "art/icons.unity3d", "art/ui.unity3d", "assetpath_zip.bytes", "assets/mats.unity3d",
        "excel.txt", "files.txt", "lua/game_lua.unity3d", "templates/ui.unity3d",
    ];

    private static List<string> FilesUnder(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void Both_trees_hold_the_same_files_and_the_manifest_digests_the_stored_bytes()
    {
        Build();
        // the package alone carries the release key, the CDN trees alone the manifest's signature
        Assert.Equal(Outputs.Append("release_key.pub").Order(StringComparer.Ordinal), FilesUnder(Options.PackageDir));
        var cdnOutputs = Outputs.Append("files.txt.sig").Order(StringComparer.Ordinal).ToList();
        Assert.EndsWith(Path.Combine("cdn", "assets", "Android", "Develop", "StreamingAssets"), Options.CdnDir("Android"));
        foreach (var platform in BuildOptions.AllPlatforms) Assert.Equal(cdnOutputs, FilesUnder(Options.CdnDir(platform)));
        string key = File.ReadAllText(Path.Combine(Options.PackageDir, "release_key.pub"));
        byte[] signature = File.ReadAllBytes(Path.Combine(Options.CdnDir("Android"), "files.txt.sig"));
        Assert.True(Nimbus.Formats.Manifest.ReleaseSignature.Verify(Package("files.txt"), signature, key).Ok);
        foreach (var name in Outputs) Assert.Equal(Package(name), File.ReadAllBytes(Path.Combine(Options.CdnDir("Android"), name)));
        var lines = Encoding.UTF8.GetString(Package("files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Outputs.Where(o => o != "files.txt"), lines.Select(l => l.Split('|')[0]));
        foreach (var line in lines)
        {
            var parts = line.Split('|');
            var bytes = Package(parts[0]);
            Assert.Equal(Encrypt.md5file(bytes), parts[1]);
            Assert.Equal(bytes.Length.ToString(), parts[2]);
        }
    }

    [Fact]
    public void Bundles_are_padded_the_script_bundle_scrambled_and_the_manifest_plain()
    {
        Build();
        var ui = Package("art/ui.unity3d");
        Assert.All(ui[..Padding], b => Assert.Equal(0, b));
        Assert.Equal("NBND"u8.ToArray(), ui[Padding..(Padding + 4)]);
        Assert.Equal("NBND"u8.ToArray(), Package("StreamingAssets")[..4]);
        var lua = Package("lua/game_lua.unity3d");
        Assert.Equal("NBND"u8.ToArray().Select(b => (byte)(b ^ (Key & 0xFF))), lua[..4]);

        var image = BundleImage.Parse(lua.Select(b => (byte)(b ^ (Key & 0xFF))).ToArray());
        Assert.Equal(new[] { "main.lua.bytes", "shop.lua.bytes" }, image.entries.Select(e => e.name));
    }

    [Fact]
    public void The_dependency_manifest_path_map_and_table_archive_describe_the_build()
    {
        Build();
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var manifestBundle = AssetBundle.LoadFromMemory(Package("StreamingAssets"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "art/icons.unity3d", "art/ui.unity3d", "assets/mats.unity3d", "lua/game_lua.unity3d", "templates/ui.unity3d" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "art/icons.unity3d" }, manifest.GetAllDependencies("templates/ui.unity3d"));
        Assert.Equal(new[] { "art/ui.unity3d" }, manifest.GetAllDependencies("assets/mats.unity3d"));
        manifestBundle.Unload(true);

        var json = Encoding.UTF8.GetString(ZipHelper.UnZipBytes(Package("assetpath_zip.bytes"))!);
        var map = AssetPathConverter.Parse(json)!;
        Assert.Equal(new[] { "art/icons/coin.png", "art/ui/frame.png", "assets/mats/gray.mat", "templates/ui/Shop.prefab" }, map.pathList.Select(p => p.assetPath));
        Assert.Equal("templates/ui.unity3d", map.pathList[3].abName);

        using var zip = new ZipArchive(new MemoryStream(Package("excel.txt")));
        Assert.Equal(new[] { "items.json", "servers.json" }, zip.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void Built_assets_load_with_their_settings_and_references()
    {
        Build();
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        try
        {
            var icons = AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "art/icons.unity3d"), 0, Padding)!;
            var ui = AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "art/ui.unity3d"), 0, Padding)!;
            var frame = ui.LoadAsset<Sprite>("frame.png")!;
            Assert.Equal((8f, 4f), (frame.rect.width, frame.rect.height));
            Assert.Equal(new System.Numerics.Vector4(2, 1, 2, 1), frame.border);
            Assert.Equal(new System.Numerics.Vector2(0, 4), frame.pivot);

            var mats = AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "assets/mats.unity3d"), 0, Padding)!;
            var gray = mats.LoadAsset<Material>("gray.mat")!;
            Assert.Same(frame.texture, gray.mainTexture);
            Assert.Equal(0.5f, gray.GetFloat("_Amount"));
            Assert.Equal(BlendMode.Multiply, gray.blendMode);

            var templates = AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "templates/ui.unity3d"), 0, Padding)!;
            var shop = Object.Instantiate(templates.LoadAsset<GameObject>("Shop.prefab")!);
            var slot = shop.GetComponent<Slot>()!;
            Assert.Equal("Shop(Clone)", shop.name);
            Assert.Equal(LayerMask.NameToLayer("UI"), shop.layer);
            Assert.Same(icons.LoadAsset<Sprite>("coin.png"), slot.icon);
            Assert.Same(shop.transform.Find("Body/Label")!.gameObject, slot.label);
            Assert.False(slot.label!.activeSelf);
            Assert.Equal(3, slot.count);
        }
        finally { AssetBundle.UnloadAllAssetBundles(true); }
    }

    [Fact]
    public void A_scene_gets_a_scene_bundle_of_its_own()
    {
        Write("scenes/City.scene.json", "{ \"roots\": [ { \"name\": \"Ground\" }, { \"name\": \"Sky\" } ] }");
        Build();
        var image = BundleImage.Parse(Package("scenes/city.unity3d")[Padding..]);
        Assert.True(image.isScene);
        Assert.Equal(new[] { ("City.scene", AssetKind.Scene) }, image.entries.Select(e => (e.name, e.kind)));
    }

    [Fact]
    public void A_scene_with_a_walkable_surface_carries_its_navigation_mesh_which_is_current_while_the_scene_is_loaded()
    {
        Write("scenes/Field.scene.json", """
            { "roots": [ { "name": "Ground" } ],
              "navigation": { "agentRadius": 0.5, "surfaces": [
                { "origin": [0, 2, 0], "cellSize": 2, "cells": [ "....", ".##.", "...." ] },
                { "area": 3, "vertices": [[0, 2, 7], [8, 2, 7], [8, 2, 10]], "triangles": [0, 1, 2] } ] } }
            """);
        Build();
        var image = BundleImage.Parse(Package("scenes/field.unity3d")[Padding..]);
        Assert.Equal(new[] { ("Field.scene", AssetKind.Scene), ("Field.navmesh", AssetKind.NavMesh) }, image.entries.Select(e => (e.name, e.kind)).OrderBy(e => e.kind));
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        try
        {
            AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "scenes/field.unity3d"), 0, Padding);
            SceneManager.LoadScene("Field");
            host.Step();
            Assert.NotNull(NavMesh.current);
            // the walls of the hole in the middle keep the agent's radius
            Assert.True(NavMesh.SamplePosition(new Vector3(3.5f, 2, 2.5f), out var hit, 5, NavMesh.AllAreas));
            Assert.Equal(1.5f, hit.position.Z, 3);
            Assert.True(NavMesh.SamplePosition(new Vector3(7, 2, 8), out hit, 0.1f, 1 << 3));
        }
        finally { AssetBundle.UnloadAllAssetBundles(true); }
    }

    [Fact]
    public void A_download_stage_stays_on_the_cdn_and_out_of_the_package()
    {
        Write("tables/stages.json", """{ "name": "stages", "rows": [ { "id": "shop", "bundles": ["templates/ui.unity3d"] } ] }""");
        Build();
        Assert.False(File.Exists(Path.Combine(Options.PackageDir, "templates/ui.unity3d")));
        Assert.DoesNotContain("templates/ui.unity3d", Encoding.UTF8.GetString(Package("files.txt")));
        // its dependency is no stage's: it ships
        Assert.True(File.Exists(Path.Combine(Options.PackageDir, "art/icons.unity3d")));
        foreach (var platform in BuildOptions.AllPlatforms)
        {
            string cdn = Options.CdnDir(platform);
            byte[] bundle = File.ReadAllBytes(Path.Combine(cdn, "templates/ui.unity3d"));
            Assert.Contains($"templates/ui.unity3d|{Encrypt.md5file(bundle)}|{bundle.Length}", File.ReadAllText(Path.Combine(cdn, "files.txt")));
        }
    }

    [Theory]
    [InlineData("\"templates/shop.unity3d\"", "", "which the build does not make")]
    [InlineData("\"templates/ui.unity3d\"", "\"templates/\"", "which the first update stage's 'templates/' brings down at start")]
    public void A_download_stage_naming_a_bundle_it_cannot_hold_stops_the_build(string bundle, string firstStage, string reason)
    {
        Write("config/build.settings.json", $"{{ \"AB_KEY\": {Key}, \"padding_length\": {Padding}, \"first_update_list\": [{firstStage}] }}");
        Write("tables/stages.json", $$"""{ "name": "stages", "rows": [ { "id": "shop", "bundles": [{{bundle}}] } ] }""");
        var e = Assert.Throws<ContentError>(Build);
        Assert.Contains("tables/stages.json", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_navigation_member_of_the_wrong_shape_stops_the_build_naming_the_scene()
    {
        Write("scenes/Field.scene.json", "{ \"roots\": [], \"navigation\": { \"surfaces\": [ { \"vertices\": [[0, 0, 0]], \"triangles\": [0, 0, 5] } ] } }");
        var e = Assert.Throws<ContentError>(Build);
        Assert.Contains("Field.scene.json", e.Message);
        Assert.Contains("triangle indices", e.Message);
    }

    // two roots pointing at each other, and a game layer name the builder must know
    private const string LinkedScene = """
        { "roots": [
          { "name": "Ground", "layer": "Character", "children": [ { "name": "Tile" } ],
            "components": [ { "type": "Nimbus.Content.Tests.Slot", "fields": { "label": { "root": "Sky", "node": "" } } } ] },
          { "name": "Sky",
            "components": [ { "type": "Nimbus.Content.Tests.Slot", "fields": {
                "label": { "root": "Ground", "node": "Tile" }, "count": 2 } } ] } ] }
        """;

    [Fact]
    public void Scene_fields_may_name_objects_of_the_other_roots()
    {
        Write("scenes/City.scene.json", LinkedScene);
        Build();
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        try
        {
            AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "scenes/city.unity3d"), 0, Padding);
            SceneManager.LoadScene("City");
            host.Step();
            var ground = GameObject.Find("Ground")!;
            var sky = GameObject.Find("Sky")!;
            Assert.Same(ground.transform.Find("Tile")!.gameObject, sky.GetComponent<Slot>()!.label);
            Assert.Same(sky, ground.GetComponent<Slot>()!.label);
            LayerName.RegisterRenderLayers();
            Assert.Equal(LayerMask.NameToLayer(LayerName.Character), ground.layer);
        }
        finally { AssetBundle.UnloadAllAssetBundles(true); }
    }

    [Fact]
    public void A_scene_built_on_its_own_is_a_plain_scene_bundle_that_may_not_name_game_assets()
    {
        Write("scenes/City.scene.json", LinkedScene);
        string bundle = Path.Combine(Out, "city.unity3d");
        Assert.Equal(0, Program.Main(["--scene", Path.Combine(Game, "scenes/City.scene.json"), bundle]));
        var image = BundleImage.Parse(File.ReadAllBytes(bundle));
        Assert.Equal(("scenes/city.unity3d", true), (image.name, image.isScene));
        Assert.Equal(new[] { ("City.scene", AssetKind.Scene) }, image.entries.Select(e => (e.name, e.kind)));

        Write("scenes/Icons.scene.json", """{ "roots": [ { "components": [ { "type": "X", "fields": { "s": { "asset": "art/icons/coin.png" } } } ] } ] }""");
        var e = Assert.Throws<ContentError>(() => SceneBundle.Build(Path.Combine(Game, "scenes/Icons.scene.json")));
        Assert.Contains("art/icons/coin.png", e.Message);
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        Build();
        var first = Outputs.ToDictionary(o => o, Package);
        Directory.Delete(Out, true);
        Build();
        foreach (var (name, bytes) in first) Assert.Equal(bytes, Package(name));
    }

    [Fact]
    public void A_second_build_after_one_change_rewrites_only_what_the_change_touches()
    {
        Build();
        var unchanged = Build();
        Assert.Empty(unchanged.packageWritten);
        Assert.Empty(unchanged.cdnWritten);
        var before = File.GetLastWriteTimeUtc(Path.Combine(Options.PackageDir, "art/ui.unity3d"));

        Write("art/icons/coin.png", Png(2, 2, new Color32(0, 255, 0, 255)));
        var report = Build();
        Assert.Equal(new[] { "art/icons.unity3d", "files.txt" }, report.packageWritten.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "art/icons.unity3d", "files.txt", "files.txt.sig" }, report.cdnWritten.Order(StringComparer.Ordinal));
        Assert.Equal(before, File.GetLastWriteTimeUtc(Path.Combine(Options.PackageDir, "art/ui.unity3d")));
    }

    [Fact]
    public void Outputs_of_removed_sources_are_removed()
    {
        Build();
        File.Delete(Path.Combine(Game, "assets/mats/gray.mat.json"));
        var report = Build();
        Assert.Contains("assets/mats.unity3d", report.removed);
        Assert.False(Directory.Exists(Path.Combine(Options.PackageDir, "assets")));
    }

    public static TheoryData<string, string, string> BadSources => new()
    {
        { "templates/ui/Bad.prefab.json", "{ \"children\": [ ", "not valid JSON" },
        { "templates/ui/Bad.prefab.json", "{ \"components\": [ { \"type\": \"X\", \"fields\": { \"s\": { \"asset\": \"art/none.png\" } } } ] }", "art/none.png" },
        { "templates/ui/Bad.prefab.json", "{ \"components\": [ { \"type\": \"X\", \"fields\": { \"s\": { \"node\": \"Nowhere\" } } } ] }", "Nowhere" },
        { "templates/ui/Bad.prefab.json", "{ \"children\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "sibling names" },
        { "templates/ui/Bad.prefab.json", "{ \"layer\": \"NoSuchLayer\" }", "NoSuchLayer" },
        { "assets/mats/bad.mat.json", "{ \"textures\": { \"_MainTex\": \"templates/ui/Shop.prefab\" } }", "not a Texture" },
        { "art/ui/broken.png", "not a picture", "not a PNG or JPEG" },
        { "lua/other/main.lua", "print(2)", "script names must be unique" },
        { "scenes/Bad.scene.json", "{ \"roots\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "root names must differ" },
        { "scenes/Bad.scene.json", "{ \"roots\": [ { \"components\": [ { \"type\": \"X\", \"fields\": { \"s\": { \"root\": \"Nowhere\", \"node\": \"\" } } } ] } ] }", "the root 'Nowhere'" },
        { "scenes/Bad.scene.json", "{ \"roots\": [ { \"name\": \"A\" }, { \"components\": [ { \"type\": \"X\", \"fields\": { \"s\": { \"root\": \"A\", \"node\": \"Gone\" } } } ] } ] }", "'Gone'" },
    };

    [Theory, MemberData(nameof(BadSources))]
    public void Bad_sources_fail_the_build_naming_the_file(string file, string text, string reason)
    {
        Write(file, text);
        var e = Assert.Throws<ContentError>(Build);
        Assert.Contains(file, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_command_line_builds_and_reports_failures()
    {
        Assert.Equal(0, Program.Main([Game, Out, "--platform", "iOS", "--cdn-dir", "Google"]));
        Assert.True(File.Exists(Path.Combine(Out, "cdn/assets/iOS/Google/StreamingAssets/files.txt")));
        Assert.Equal(2, Program.Main([Game]));
        Assert.Equal(1, Program.Main([Path.Combine(Root, "missing"), Out]));
    }
}

/// <summary>A component with stored fields, for the templates of the fixture game.</summary>
public sealed class Slot : MonoBehaviour, ISerializedComponent
{
    public Sprite? icon;
    public GameObject? label;
    public int count;

    private static readonly FieldTable<Slot> Stored = new FieldTable<Slot>()
        .Object<Sprite>("icon", s => s.icon, (s, v) => s.icon = v)
        .Object<GameObject>("label", s => s.label, (s, v) => s.label = v)
        .Int("count", s => s.count, (s, v) => s.count = v);

    public FieldTable storedFields => Stored;
}
