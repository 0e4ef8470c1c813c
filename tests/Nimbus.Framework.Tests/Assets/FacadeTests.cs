using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.UI;
using Nimbus.Framework.Assets;
using Nimbus.Lua;
using Nimbus.Lua.Binding;

namespace Nimbus.Framework.Tests.Assets;

/// <summary>The resource facade and the scripts' loader over bundles in the package, called back into real Lua.</summary>
public sealed class FacadeTests : LoadFixture
{
    private const string Shop = "ui/shop.unity3d";
    private readonly LuaState lua = new();
    private readonly AssetsLoader loader;

    public FacadeTests()
    {
        ReadEverythingFromPackage();
        var w = new BundleWriter(Shop);
        w.Add("Shop.prefab", AssetKind.Template, PayloadCodec.Template(new TemplateNode { name = "Shop", children = { new TemplateNode { name = "Title" } } }));
        w.Add("FontPrefab_cn.prefab", AssetKind.Template, PayloadCodec.Template(new TemplateNode { name = "FontPrefab_cn" }));
        w.Add("rules.txt", AssetKind.Text, "rule one"u8.ToArray());
        Ship(PackageDir, Shop, w.ToArray());
        Ship(PackageDir, "config.unity3d", TextBundle("config.unity3d", "flat"));
        Ship(PackageDir, AppConst.StreamingAssets, ManifestBundle((Shop, []), ("config.unity3d", [])));
        WritePathMap(("UI/Shop/Shop.prefab", Shop), ("UI/Shop/FontPrefab_cn.prefab", Shop), ("UI/Shop/rules.txt", Shop), ("UI/Shop/none.txt", Shop), ("flat.txt", "config.unity3d"));
        loader = App.AddComponent<AssetsLoader>();
        bool ready = false;
        Res.Initialize(AppConst.StreamingAssets, () => ready = true);
        Pump(() => ready);
        lua.DoString("got = {} function keep(a, b) if b == nil then got.value = a else got.owner = a got.value = b end end");
    }

    private LuaFunction Keep => lua.GetFunction("keep")!;

    private T? Got<T>(string field = "value") => lua.Get<T>("got." + field);

    private void WaitForCallback() => Pump(() => lua.DoString("return got.value ~= nil")[0] is true);

    [Fact]
    public void Missing_map_or_manifest_bundle_never_reports_ready()
    {
        File.Delete(DataDir + AssetPathConverter.FileName);
        bool ready = false;
        Res.Initialize(AppConst.StreamingAssets, () => ready = true);
        Assert.Null(Res.assetPathConverter);
        WritePathMap(("a", "b.unity3d"));
        File.Delete(PackageDir + AppConst.StreamingAssets);
        LoadManager.RemoveTask(AppConst.StreamingAssets);
        LoadManager.UnloadUnusedTask();
        Res.Initialize(AppConst.StreamingAssets, () => ready = true);
        PumpUntilIdle();
        Host.RunFrames(3);
        Assert.False(ready);
    }

    [Fact]
    public void Text_and_bytes_reach_a_lua_callback_with_its_owner()
    {
        var owner = lua.NewTable();
        loader.LoadText("UI/Shop/rules.txt", Keep, owner);
        WaitForCallback();
        Assert.Equal("rule one", Got<string>());
        Assert.True(lua.DoString("return got.owner ~= nil")[0] is true);
    }

    [Fact]
    public void Scripts_reach_the_loader_through_the_registered_classes()
    {
        ScriptClassRegistry.Default.Bind(lua);
        lua.DoString("""
            AssetsLoader.instance:LoadText("UI/Shop/rules.txt", function(owner, text) got.value = text; got.owner = owner end, got)
            """);
        WaitForCallback();
        Assert.Equal("rule one", Got<string>());
        lua.DoString("got.unit = ResourceManager.instance:GetLoadUnit('ui/shop.unity3d').unitName");
        Assert.Equal(Shop, Got<string>("unit"));
    }

    private GameObject Template(string path)
    {
        GameObject? template = null;
        Res.LoadAssetAsync(path, typeof(GameObject), a => template = (GameObject)a);
        Pump(() => template is not null);
        return template!;
    }

    [Fact]
    public void A_pool_load_hands_back_the_template_with_its_texts_cleared_and_a_plain_load_an_instance()
    {
        var template = Template("UI/Shop/Shop.prefab");
        template.transform.Find("Title")!.gameObject.AddComponent<Text>().text = "placeholder";
        loader.LoadPrefab("UI/Shop/Shop.prefab", Keep, null, "UI", isForPool: true);
        WaitForCallback();
        Assert.Same(template, Got<GameObject>());
        Assert.Equal("", template.GetComponentInChildren<Text>(true)!.text);
        Assert.Null(GameObject.Find("Shop"));

        lua.DoString("got = {}");
        loader.LoadPrefab("UI/Shop/Shop.prefab", Keep, null, "UI");
        WaitForCallback();
        var instance = Got<GameObject>()!;
        Assert.NotSame(template, instance);
        Assert.True(instance.activeInHierarchy);
    }

    [Fact]
    public void A_font_template_keeps_its_texts()
    {
        var template = Template("UI/Shop/FontPrefab_cn.prefab");
        template.AddComponent<Text>().text = "字";
        loader.LoadPrefab("UI/Shop/FontPrefab_cn.prefab", Keep, null, null, isForPool: true);
        WaitForCallback();
        Assert.Equal("字", template.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_panel_gets_the_template_name_and_a_reset_transform()
    {
        loader.LoadPanel("UI/Shop/Shop.prefab", Keep);
        WaitForCallback();
        var panel = Got<GameObject>()!;
        Assert.Equal("Shop", panel.name);
        Assert.Equal((Vector3.Zero, Vector3.One), (panel.transform.localPosition, panel.transform.localScale));
    }

    [Fact]
    public void A_path_without_folders_is_its_own_asset_name()
    {
        string? text = null;
        Res.LoadAsset("flat.txt", typeof(TextAsset), a => text = ((TextAsset)a).text);
        PumpUntilIdle();
        Assert.Equal("flat", text);
    }

    [Fact]
    public void A_missing_asset_is_an_error_without_callback()
    {
        bool called = false;
        Res.LoadAsset("UI/Shop/none.txt", typeof(TextAsset), _ => called = true);
        Res.LoadAsset("UI/Unmapped.txt", typeof(TextAsset), _ => called = true);
        PumpUntilIdle();
        Host.RunFrames(2);
        Assert.False(called);
        Assert.Contains(Errors, e => e.Contains($"Load Asset 'none.txt' from AssetBundle '{Shop}' failed!"));
        Assert.Contains(Errors, e => e.Contains("未找到bundle path：UI/Unmapped.txt"));
    }

    [Fact]
    public void Each_load_takes_a_use_and_the_bundle_goes_after_both_releases_and_a_memory_release()
    {
        int loads = 0;
        Res.LoadAsset("UI/Shop/rules.txt", typeof(TextAsset), _ => loads++);
        Res.LoadAsset("UI/Shop/rules.txt", typeof(TextAsset), _ => loads++);
        PumpUntilIdle();
        Assert.Equal(2, loads);
        Res.UnloadAsset("UI/Shop/rules.txt");
        Res.FreeMemory();
        Assert.NotNull(LoadManager.GetUnit(Shop));
        Res.UnloadAssetBundle("UI/SHOP.UNITY3D");
        Assert.Single(LoadManager.WaitForUnLoads);
        Res.FreeMemory();
        Assert.Null(LoadManager.GetUnit(Shop));
    }

    [Fact]
    public void A_preloaded_bundle_survives_every_memory_release()
    {
        Res.preloadAssetBundle(Shop, Keep);
        WaitForCallback();
        Assert.IsType<AssetBundle>(Got<AssetBundle>());
        Res.UnloadAssetBundle(Shop);
        Res.FreeMemory();
        Res.FreeMemory();
        Assert.NotNull(LoadManager.GetUnit(Shop)!.GetAssetBundle());
    }

    [Fact]
    public void Direct_load_mode_refuses_loads()
    {
        AppConst.isDirect = true;
        bool called = false;
        Res.LoadAsset("UI/Shop/rules.txt", typeof(TextAsset), _ => called = true);
        Assert.False(called);
        Assert.NotEmpty(Errors);
        AppConst.isDirect = false;
    }

    [Fact]
    public void A_second_loader_is_an_error_and_replaces_the_first()
    {
        var second = new GameObject("Other").AddComponent<AssetsLoader>();
        Assert.Same(second, AssetsLoader.instance);
        Assert.Contains(Errors, e => e.Contains("PrefabManager already Exist"));
    }

    public override void Dispose()
    {
        base.Dispose();
        lua.Dispose();
    }
}
