using Nimbus.DevServer.Cdn;
using Nimbus.Engine.Assets;
using Nimbus.Framework.Update;

namespace Nimbus.App.Tests.Boot;

/// <summary>The script bundle fetched from the CDN runs only when it matches the CDN manifest.</summary>
[Collection("Engine")]
public sealed class CdnScriptBundleTests : IAsyncLifetime
{
    private BootRig _rig = null!;

    public async Task InitializeAsync() => _rig = await BootRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_script_bundle_altered_on_the_way_is_refused(bool manifestFetchedByTheUpdate)
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady), string.Join("\n", _rig.Log.TakeLast(30)));
        if (!manifestFetchedByTheUpdate) Md5Manager.serverResDict = null;
        foreach (var host in _rig.Stack.Get<CdnServer>().Hosts) host.Switches.SetCorrupt("lua/game_lua.unity3d");
        _rig.Log.Clear();

        _rig.Main!.StartCoroutine(_rig.Main.LoadLuaFromCDN());

        Assert.True(_rig.RunUntil(() => _rig.Logged("cdn game_lua校验失败")), string.Join("\n", _rig.Log.TakeLast(30)));
        Assert.False(_rig.Logged("设置cdn luabundle成功"));
    }

    [Fact]
    public void An_unaltered_script_bundle_is_checked_against_the_cdn_manifest_and_loaded()
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady), string.Join("\n", _rig.Log.TakeLast(30)));
        Md5Manager.serverResDict = null;
        // as on a start whose local script bundle is missing: none of that name is open yet
        foreach (var open in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.name.StartsWith("lua/game_lua")).ToList())
            open.Unload(false);
        _rig.Log.Clear();

        _rig.Main!.StartCoroutine(_rig.Main.LoadLuaFromCDN());

        Assert.True(_rig.RunUntil(() => _rig.Logged("设置cdn luabundle成功")), string.Join("\n", _rig.Log.TakeLast(30)));
        Assert.False(_rig.Logged("cdn game_lua校验失败"));
    }
}
