using Nimbus.Content.Build;
using Nimbus.DevServer.Cdn;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Framework;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Script;
using Nimbus.Framework.Update;
using Nimbus.Lua;

namespace Nimbus.Content.Tests;

/// <summary>
/// A client in a temporary data folder on the built content: the package from one build, the local
/// CDN serving a later build in which one picture changed. It extracts what must be extracted, then
/// loads a template whose dependency comes from the CDN, the rest from the package and writable storage.
/// </summary>
[Collection("Engine")]
public sealed class ClientLoadTests : GameFixture
{
    [Fact]
    public async Task Bundles_come_from_the_package_writable_storage_and_the_cdn_and_reach_a_lua_callback()
    {
        Build();
        Write("art/icons/coin.png", Png(2, 2, new Color32(0, 255, 0, 255)));
        var later = new BuildOptions(Game, Path.Combine(Root, "later"));
        ContentBuilder.Build(later);
        await using var cdn = await CdnServer.StartAsync(later.CdnRoot, 2);

        using var host = new HeadlessHost(new EngineOptions { DataPath = Path.Combine(Root, "device"), StreamingAssetsPath = Options.PackageDir, LogToConsole = false });
        UseGameSettings();
        using var lua = new LuaState();
        var app = new GameObject("Main");
        AppConst.isDirect = false;
        AppConst.disableUpdate = false;
        AppConst.enablePackageLoad = true;
        AppInfoCS.CDNAddress = cdn[0].Host + "/assets/Android/Develop/StreamingAssets/";
        app.AddComponent<TickManager>();
        var res = app.AddComponent<ResourceManager>();
        var loader = app.AddComponent<AssetsLoader>();
        var package = app.AddComponent<PackageResLoadManager>();

        package.InitLocal();
        ClientRig.Pump(host, () => PackageResLoadManager.GetLocalRes("templates/ui.unity3d") is not null);
        var extracter = new ResExtracter();
        extracter.Start();
        ClientRig.Pump(host, () => { extracter.Update(); return extracter.status == ResExtracter.Finished; });
        Assert.True(File.Exists(GamePath.DataPath + "lua/game_lua.unity3d"));
        Assert.False(File.Exists(GamePath.DataPath + "templates/ui.unity3d"));

        Md5Manager.InitLocal();
        Md5Manager.serverResDict = FileSizeAndMD5.GetAllResInfoDict(Path.Combine(later.CdnDir("Android"), "files.txt"));
        bool ready = false;
        res.Initialize(AppConst.StreamingAssets, () => ready = true);
        ClientRig.Pump(host, () => ready);

        lua.DoString("got = {} function onShop(shop) got.shop = shop end");
        loader.LoadPrefab("templates/ui/Shop.prefab", lua.GetFunction("onShop"), null, null, false);
        ClientRig.Pump(host, () => lua.DoString("return got.shop ~= nil")[0] is true);
        var shop = lua.Get<GameObject>("got.shop")!;
        Assert.Equal(new Color32(0, 255, 0, 255), shop.GetComponent<Slot>()!.icon!.texture.GetPixel32(0, 0));
        Assert.Equal(1, cdn.RequestCount("assets/Android/Develop/StreamingAssets/art/icons.unity3d"));
        Assert.Equal(0, cdn.RequestCount("assets/Android/Develop/StreamingAssets/templates/ui.unity3d"));
        Assert.True(File.Exists(GamePath.DataPath + "art/icons.unity3d"));
        Assert.Equal(Md5Manager.serverResDict["art/icons.unity3d"].MD5, Md5Manager.GetLocalRes("art/icons.unity3d")!.MD5);

        AssetBundle? scripts = null;
        LoadManager.CreateTask(SourceTree.ScriptBundle, () => scripts = LoadManager.GetUnit(SourceTree.ScriptBundle + AppConst.extendName)!.GetAssetBundle());
        ClientRig.Pump(host, () => scripts is not null);
        var source = new ScriptFileLoader { BundleMode = true };
        source.AddSearchBundle("game_lua", scripts!);
        Assert.Equal("print('main')", System.Text.Encoding.UTF8.GetString(source.ReadFile("main")!));
        Assert.Equal("return {}", System.Text.Encoding.UTF8.GetString(source.ReadFile("ui/shop")!));
    }
}
