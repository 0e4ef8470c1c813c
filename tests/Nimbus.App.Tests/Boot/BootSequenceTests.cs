using Nimbus.Framework;

namespace Nimbus.App.Tests.Boot;

/// <summary>The whole start-up, headless, against the local stack: from a fresh data folder to the scripts' tables.</summary>
[Collection("Engine")]
public sealed class BootSequenceTests : IAsyncLifetime
{
    private BootRig _rig = null!;

    public async Task InitializeAsync() => _rig = await BootRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void First_start_extracts_and_reaches_the_scripts_then_a_second_start_has_nothing_to_do()
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady), "no Main.parseExcelData:\n" + string.Join("\n", _rig.Log.TakeLast(30)));
        Assert.True(_rig.Logged("ResExtracter Complete."));
        Assert.True(_rig.Logged("设置luabundle成功"));
        Assert.True(File.Exists(GamePath.DataPath + "lua/game_lua.unity3d"));

        _rig.Stack.Get<Nimbus.DevServer.Cdn.CdnServer>().ResetCounts();
        _rig.Log.Clear();
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady), "second start:\n" + string.Join("\n", _rig.Log.TakeLast(40)));
        Assert.False(_rig.Logged("开始解压文件"));
        Assert.True(_rig.Logged("无需更新"));
    }

    [Fact]
    public void Missing_local_script_bundle_is_fetched_from_the_cdn()
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady));
        File.Delete(GamePath.DataPath + "lua/game_lua.unity3d");
        var cdn = _rig.Stack.Get<Nimbus.DevServer.Cdn.CdnServer>();
        cdn.ResetCounts();
        _rig.Log.Clear();
        _rig.Boot();
        // The update driver notices the missing file against the manifest and downloads it again.
        Assert.True(_rig.RunUntil(_rig.TablesReady), string.Join("\n", _rig.Log.TakeLast(30)));
        Assert.True(cdn.RequestCount("lua/game_lua.unity3d") > 0);
        Assert.True(File.Exists(GamePath.DataPath + "lua/game_lua.unity3d"));
        Assert.True(_rig.Logged("设置luabundle成功"));
    }

    [Fact]
    public void Unreadable_data_table_archive_stops_the_start_up_after_two_tries()
    {
        File.WriteAllBytes(_rig.CdnFile("excel.txt"), "not a zip archive"u8.ToArray());
        _rig.Boot();
        Assert.True(_rig.RunUntil(() => _rig.Logged("SECOND unzip table出错.")), string.Join("\n", _rig.Log.TakeLast(30)));
        Assert.True(_rig.Logged("FIRST unzip table出错了."));
        _rig.Host!.RunFrames(30);
        Assert.False(_rig.TablesReady());
    }
}
