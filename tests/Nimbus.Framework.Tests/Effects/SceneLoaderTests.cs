using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Tests.Assets;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.Effects;

/// <summary>Scene configurations from a bundle in the package and scene bundles in the data folder.</summary>
public sealed class SceneLoaderTests : LoadFixture
{
    private const string Config = "scene/battle_config.unity3d";
    private readonly LuaState lua = new();
    private readonly SceneLoader loader;

    public SceneLoaderTests()
    {
        ReadEverythingFromPackage();
        var data = new FieldRecord();
        data.Set("fog", FieldValue.Of(true));
        data.Set("fogColor", FieldValue.Of(new[] { 0.2f, 0.3f, 0.4f, 1f }));
        data.Set("fogMode", FieldValue.Of((double)FogMode.Exponential));
        data.Set("fogEndDistance", FieldValue.Of(120));
        data.Set("prefabNames", FieldValue.Of([FieldValue.Of("Tree")]));
        data.Set("prefabInfoCounts", FieldValue.Of(new[] { 2f }));
        data.Set("infoNames", FieldValue.Of([FieldValue.Of("trunk"), FieldValue.Of("leaves")]));
        data.Set("infoIndexes", FieldValue.Of(new[] { 1f, 0f }));
        data.Set("infoScaleOffsets", FieldValue.Of(new[] { 0.5f, 0.5f, 0.5f, 0f, 0.25f, 0.25f, 0f, 0f }));
        var w = new BundleWriter(Config);
        w.Add("LightMapData.prefab", AssetKind.Template, PayloadCodec.Template(new TemplateNode
        {
            name = "LightMapData",
            components = { new ComponentData(typeof(Nimbus.CustomSceneLightMapData).FullName!, data) },
        }));
        w.Add("SerializedScene.json", AssetKind.Text, """{"SceneName":"Battle","objects":[]}"""u8.ToArray());
        Ship(PackageDir, Config, w.ToArray());
        Ship(PackageDir, AppConst.StreamingAssets, ManifestBundle((Config, [])));
        WritePathMap(("Scenes/Battle/LightMapData.prefab", Config), ("Scenes/Battle/SerializedScene.json", Config),
            ("Scenes/Other/LightMapData.prefab", Config), ("Scenes/Battle.unity", "scene/battle.unity3d"), ("Scenes/Camp.unity", "scene/camp.unity3d"));
        // the application object survives scene swaps, as the boot sequence makes it
        Engine.Object.DontDestroyOnLoad(App);
        loader = App.AddComponent<SceneLoader>();
        bool ready = false;
        Res.Initialize(AppConst.StreamingAssets, () => ready = true);
        Pump(() => ready);
        lua.DoString("calls = {} function got(text) table.insert(calls, text or 'loaded') end");
    }

    public override void Dispose()
    {
        lua.Dispose();
        base.Dispose();
    }

    private LuaFunction Got => lua.GetFunction("got")!;
    private object? Calls => lua.DoString("return table.concat(calls, '|')")[0];

    [Fact]
    public void A_configuration_applies_its_render_settings_and_hands_the_description_to_the_script()
    {
        loader.LoadSceneConfig("Battle", "Scenes/Battle/", Got);
        Pump(() => (string?)Calls != "");
        Assert.Equal("""{"SceneName":"Battle","objects":[]}""", Calls);
        Assert.True(RenderSettings.fog);
        Assert.Equal(FogMode.Exponential, RenderSettings.fogMode);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), RenderSettings.fogColor);
        Assert.Equal(120, RenderSettings.fogEndDistance);
        Assert.Contains(Logs, l => l == "Dynamic Set ReanderSetting Succeed!");
        Assert.Contains(Logs, l => l == "Dynamic Loading Lighting Map Succeed!");

        // a scene item gets the slots recorded for its template's renderers
        var tree = new GameObject("Tree");
        Renderer Part(string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(tree.transform, false);
            return go.AddComponent<MeshRenderer>();
        }
        var trunk = Part("trunk");
        var twin = Part("trunk");
        var rock = Part("rock");
        Nimbus.CLightMapDataSetting.SetLightmapInfoForGameObject(tree.transform);
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0.5f, 0)), (trunk.lightmapIndex, trunk.lightmapScaleOffset));
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0.5f, 0)), (twin.lightmapIndex, twin.lightmapScaleOffset));
        Assert.Equal(-1, rock.lightmapIndex);

        var stranger = new GameObject("Bush");
        var leaf = new GameObject("leaves");
        leaf.transform.SetParent(stranger.transform, false);
        var leafRenderer = leaf.AddComponent<MeshRenderer>();
        Nimbus.CLightMapDataSetting.SetLightmapInfoForGameObject(stranger.transform);
        Assert.Equal(-1, leafRenderer.lightmapIndex);
    }

    [Fact]
    public void A_missing_description_never_calls_the_script_back()
    {
        loader.LoadSceneConfig("Other", "Scenes/Other/", Got);
        Host.RunFrames(20);
        PumpUntilIdle();
        Assert.Equal("", Calls);
        Assert.True(RenderSettings.fog, "the light-map data of the other scene still applied");
    }

    [Fact]
    public void Saving_an_assignment_twice_under_one_template_is_refused()
    {
        var data = new GameObject("d").AddComponent<Nimbus.CustomSceneLightMapData>();
        Assert.True(data.Save("Tree", new Nimbus.LightingMapInfo { name = "trunk" }));
        Assert.False(data.Save("Tree", new Nimbus.LightingMapInfo { name = "trunk" }));
        Assert.Contains(Errors, e => e.Contains("存在同名物件Tree.trunk,请修改!"));
        Assert.Single(data.m_LightingMapPrefabList);
    }

    private void ShipScene(string abName, string rootName)
    {
        var w = new BundleWriter(abName, isScene: true);
        w.Add(Path.GetFileNameWithoutExtension(abName) + ".unity", AssetKind.Scene, PayloadCodec.Scene([new TemplateNode { name = rootName }]));
        File.WriteAllBytes(DataDir + abName, w.ToArray());
    }

    [Fact]
    public void Scenes_swap_through_the_empty_scene_and_a_missing_bundle_is_an_error()
    {
        Directory.CreateDirectory(DataDir + "scene");
        ShipScene("scene/battle.unity3d", "BattleGround");
        ShipScene("scene/camp.unity3d", "CampGround");

        loader.LoadScene("Scenes/Battle.unity", Got);
        Pump(() => (string?)Calls == "loaded");
        Assert.NotNull(GameObject.Find("BattleGround"));
        var battleBundle = loader.assetbundle;

        loader.LoadScene("Scenes/Camp.unity", Got);
        Pump(() => (string?)Calls == "loaded|loaded");
        Assert.Null(GameObject.Find("BattleGround"));
        Assert.NotNull(GameObject.Find("CampGround"));
        Assert.DoesNotContain(battleBundle, AssetBundle.GetAllLoadedAssetBundles());

        loader.LoadScene("Scenes/Missing.unity", Got);
        Pump(() => Errors.Any(e => e.Contains("load scene error:Scenes/Missing.unity")));
        Host.RunFrames(3);
        Assert.Equal("loaded|loaded", Calls);
        Assert.Equal(SceneLoader.EmptySceneName, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void An_object_without_a_marker_is_recorded_among_the_distance_loaded_objects()
    {
        var scene = new Nimbus.SerializedScene();
        var root = new GameObject("SCENE_ROOT");
        var rock = new GameObject("rock");
        rock.transform.SetParent(root.transform, false);
        rock.transform.position = new Vector3(1, 2, 3);
        scene.AddObj("Scene/Rock.prefab", rock, "b1", false);
        var kept = new GameObject("flag");
        kept.AddComponent<SceneObject>();
        scene.AddObj("Scene/Flag.prefab", kept, "b1", true);
        var skipped = new GameObject("editor");
        skipped.AddComponent<SceneObject>().loadType = SceneObjectLoadType.Ignore;
        scene.AddObj("Scene/Editor.prefab", skipped, "b1", false);

        var rec = Assert.Single(scene.objects);
        Assert.Equal((0, 0f, "SCENE_ROOT", ""), (rec.sceneObjectType, rec.distance, rec.parentName, rec.p_parentName));
        Assert.Equal(new Vector3(1, 2, 3), rec.GetPosition());
        Assert.Equal("flag", Assert.Single(scene.neededObjects).name);
    }
}
