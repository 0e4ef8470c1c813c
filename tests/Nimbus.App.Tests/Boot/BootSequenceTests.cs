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
        var cdn = _rig.Stack.Get<Nimbus.DevServer.Cdn.CdnServer>();
        string[] stage = _rig.StageBundles("battle");
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady), "no Main.parseExcelData:\n" + string.Join("\n", _rig.Log.TakeLast(30)));
        Assert.True(_rig.Logged("ResExtracter Complete."));
        Assert.True(_rig.Logged("设置luabundle成功"));
        Assert.True(File.Exists(GamePath.DataPath + "lua/game_lua.unity3d"));
        // the first start leaves the battle's stage to the background worker, which this start never reached
        Assert.All(stage, b => Assert.Equal(0, cdn.RequestCount(b)));

        cdn.ResetCounts();
        _rig.Log.Clear();
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady), "second start:\n" + string.Join("\n", _rig.Log.TakeLast(40)));
        Assert.False(_rig.Logged("开始解压文件"));
        // a later start's update brings down what the first one left
        Assert.All(stage, b => Assert.Equal(1, cdn.RequestCount(b)));

        _rig.Log.Clear();
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady), "third start:\n" + string.Join("\n", _rig.Log.TakeLast(40)));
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

    [Theory]
    [InlineData("lua/game_lua.unity3d")]
    [InlineData("StreamingAssets")]
    [InlineData("assetpath_zip.bytes")]
    public void A_local_file_with_the_right_size_but_other_bytes_is_fetched_again(string file)
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady));
        string path = GamePath.DataPath + file;
        byte[] good = File.ReadAllBytes(path);
        byte[] damaged = (byte[])good.Clone();
        for (int i = damaged.Length / 3; i < damaged.Length; i += 97) damaged[i] ^= 0x5a;
        File.WriteAllBytes(path, damaged);
        var cdn = _rig.Stack.Get<Nimbus.DevServer.Cdn.CdnServer>();
        cdn.ResetCounts();
        _rig.Log.Clear();
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady), string.Join("\n", _rig.Log.TakeLast(30)));
        Assert.True(_rig.Logged("damaged local file " + file));
        Assert.True(cdn.RequestCount(file) > 0);
        Assert.Equal(good, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_damaged_script_bundle_the_cdn_cannot_replace_stops_on_the_retry_alert_with_the_reason()
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady));
        string path = GamePath.DataPath + "lua/game_lua.unity3d";
        byte[] bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0xff;
        File.WriteAllBytes(path, bytes);
        var cdn = _rig.Stack.Get<Nimbus.DevServer.Cdn.CdnServer>();
        foreach (var host in cdn.Hosts) host.Switches.SetMissing("lua/game_lua.unity3d");
        _rig.Log.Clear();
        _rig.Boot();
        Assert.True(_rig.RunUntil(AlertShown, 60), string.Join("\n", _rig.Log.TakeLast(20)));
        Assert.Contains("game_lua", Nimbus.Framework.Boot.AlertPanel.Instance._txtContent!.text);
        Assert.False(_rig.TablesReady());

        foreach (var host in cdn.Hosts) host.Switches.SetMissing("lua/game_lua.unity3d", false);
        PressRetry();
        Assert.True(_rig.RunUntil(_rig.TablesReady), string.Join("\n", _rig.Log.TakeLast(20)));
    }

    [Theory]
    [InlineData("StreamingAssets", "asset manifest")]
    [InlineData("assetpath_zip.bytes", "asset path map")]
    public void A_damaged_asset_manifest_or_path_map_the_cdn_cannot_replace_stops_on_the_retry_alert_until_the_cdn_is_mended(
        string file, string reason)
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady));
        string path = GamePath.DataPath + file;
        byte[] good = File.ReadAllBytes(path);
        byte[] bytes = (byte[])good.Clone();
        for (int i = 0; i < bytes.Length; i += 7) bytes[i] ^= 0xff;
        File.WriteAllBytes(path, bytes);
        var cdn = _rig.Stack.Get<Nimbus.DevServer.Cdn.CdnServer>();
        foreach (var host in cdn.Hosts) host.Switches.SetMissing(file);
        _rig.Log.Clear();
        _rig.Boot();
        Assert.True(_rig.RunUntil(AlertShown, 60), string.Join("\n", _rig.Log.TakeLast(20)));
        Assert.Contains(reason, Nimbus.Framework.Boot.AlertPanel.Instance._txtContent!.text);
        Assert.False(_rig.TablesReady());

        // a retry while the CDN still lacks the file fails again, with the alert again
        _rig.Log.Clear();
        PressRetry();
        Assert.True(_rig.RunUntil(() => AlertShown() && _rig.Logged(reason), 60), "the alert again:\n" + string.Join("\n", _rig.Log.TakeLast(20)));
        // once the CDN has it again, a retry starts the load afresh and the start goes on
        foreach (var host in cdn.Hosts) host.Switches.SetMissing(file, false);
        PressRetry();
        Assert.True(_rig.RunUntil(_rig.TablesReady), string.Join("\n", _rig.Log.TakeLast(20)));
        Assert.Equal(good, File.ReadAllBytes(path));
    }

    private static bool AlertShown() => Nimbus.Framework.Boot.AlertPanel.Exists && Nimbus.Framework.Boot.AlertPanel.Instance.gameObject.activeSelf;

    private static void PressRetry() => Nimbus.Framework.Boot.AlertPanel.Instance._btnConfirmCenter!.onClick.Invoke();

    [Fact]
    public void Unreadable_data_table_archive_stops_on_the_retry_alert_after_two_tries_and_a_retry_reads_the_mended_one()
    {
        string archive = _rig.CdnFile("excel.txt");
        byte[] good = File.ReadAllBytes(archive);
        File.WriteAllBytes(archive, "not a zip archive"u8.ToArray());
        _rig.Boot();
        Assert.True(_rig.RunUntil(AlertShown), string.Join("\n", _rig.Log.TakeLast(30)));
        Assert.True(_rig.Logged("FIRST unzip table出错了."));
        Assert.True(_rig.Logged("SECOND unzip table出错."));
        Assert.Contains("excel.txt", Nimbus.Framework.Boot.AlertPanel.Instance._txtContent!.text);
        Assert.False(_rig.TablesReady());

        File.WriteAllBytes(archive, good);
        PressRetry();
        Assert.True(_rig.RunUntil(_rig.TablesReady), string.Join("\n", _rig.Log.TakeLast(30)));
    }

    [Theory]
    [InlineData(1)]   // TCP
    [InlineData(2)]   // WebSocket
    public void Demo_login_connects_to_the_game_server_and_chats(int server)
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady));
        var lua = Nimbus.Framework.Script.ScriptHost.GetMainState()!;
        Assert.True(_rig.RunUntil(() => lua.DoString("return require('login').go ~= nil")[0] is true), "no login screen");
        lua.DoString($"local login = require('login'); login.choose(Tables.get('servers')[{server}]); login.enter('Tester')");
        string Chat() => lua.DoString("local c = package.loaded.chat; return c and table.concat(c.lines, '\\n')")[0] as string ?? "";
        Assert.True(_rig.RunUntil(() => Chat().Contains("welcome Tester")),
            "status: " + lua.DoString("return require('login').status.text")[0] + "\n" + string.Join("\n", _rig.Log.TakeLast(8)));
        // A line sent to the chat comes back pushed by the server to every client, this one included.
        lua.DoString("require('chat').sendChat('hello all')");
        // the speaker's name is a link, what they said shows as typed
        string line = Nimbus.Engine.UI.Text.EscapeMarkup("Tester") + "</href></color>: " + Nimbus.Engine.UI.Text.EscapeMarkup("hello all");
        Assert.True(_rig.RunUntil(() => Chat().Contains(line)), Chat());
    }

    [Fact]
    public void Unreachable_cdn_manifest_is_retried_on_every_host_then_offers_a_retry()
    {
        var cdn = _rig.Stack.Get<Nimbus.DevServer.Cdn.CdnServer>();
        foreach (var host in cdn.Hosts) host.Switches.SetMissing("files.txt");
        _rig.Boot();
        // The manifest's watchdogs wait 12, 12, 12 and 30 seconds of game time before the alert.
        Assert.True(_rig.RunUntil(() => Nimbus.Framework.Boot.AlertPanel.Exists && Nimbus.Framework.Boot.AlertPanel.Instance.gameObject.activeSelf, 60),
            string.Join("\n", _rig.Log.TakeLast(10)));
        Assert.Equal("The network timed out, and the update detection failed.", Nimbus.Framework.Boot.AlertPanel.Instance._txtContent!.text);
        Assert.True(cdn.Hosts.Count(h => h.RequestCount("files.txt") > 0) >= 2, "the retries rotate the CDN host");
        Assert.False(_rig.TablesReady());

        foreach (var host in cdn.Hosts) host.Switches.SetMissing("files.txt", false);
        Nimbus.Framework.Boot.AlertPanel.Instance._btnConfirmCenter!.onClick.Invoke();
        Assert.True(_rig.RunUntil(_rig.TablesReady), string.Join("\n", _rig.Log.TakeLast(10)));
    }

    [Fact]
    public void A_start_after_a_release_downloads_only_what_changed()
    {
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady));
        File.AppendAllText(Path.Combine(_rig.GameDir, "lua/tables.lua"), "\n-- release 2\n");
        _rig.BuildContent();
        var cdn = _rig.Stack.Get<Nimbus.DevServer.Cdn.CdnServer>();
        cdn.ResetCounts();
        _rig.Log.Clear();
        _rig.Boot();
        Assert.True(_rig.RunUntil(_rig.TablesReady), string.Join("\n", _rig.Log.TakeLast(20)));
        Assert.Equal(1, cdn.RequestCount("lua/game_lua.unity3d"));
        Assert.Equal(0, cdn.RequestCount("StreamingAssets"));
        Assert.Equal(0, cdn.RequestCount("assetpath_zip.bytes"));
        Assert.True(_rig.Logged("设置luabundle成功"));
    }
}
