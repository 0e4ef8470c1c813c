using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Update;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Framework.Tests.Assets;

public sealed class LoadManagerTests : LoadFixture
{
    private const string Panel = "ui/panel.unity3d", Art = "shared/art.unity3d", Icons = "ui/icons.unity3d";

    /// <summary>Panel and icons both need art; the manifest is loaded so tasks get their dependencies.</summary>
    private void ShipGame()
    {
        ReadEverythingFromPackage();
        Ship(PackageDir, AppConst.StreamingAssets, ManifestBundle((Panel, [Art]), (Icons, [Art]), (Art, [])));
        Ship(PackageDir, Panel, TextBundle(Panel, "panel"));
        Ship(PackageDir, Icons, TextBundle(Icons, "icons"));
        Ship(PackageDir, Art, TextBundle(Art, "art"));
        WritePathMap(("ui/panel.txt", Panel));
        bool ready = false;
        Res.Initialize(AppConst.StreamingAssets, () => ready = true);
        Pump(() => ready);
    }

    private static bool Open(string name) => AssetBundle.GetAllLoadedAssetBundles().Any(b => b.name == name);

    [Fact]
    public void Requests_for_one_bundle_share_a_task_and_units_and_call_back_in_order()
    {
        ShipGame();
        var order = new List<string>();
        var first = LoadManager.CreateTask(Panel, () => order.Add("first"));
        var second = LoadManager.CreateTask(Panel, () => order.Add("second"));
        Assert.Same(first, second);
        Assert.Equal(new[] { Art, Panel }, first.units.Select(u => u.unitName));
        Assert.Equal(2, first.useCount);
        PumpUntilIdle();
        Assert.Equal(new[] { "first", "second" }, order);

        LoadManager.CreateTask(Panel, () => order.Add("late"));
        Assert.Equal("late", order[^1]);
        Assert.Equal("panel", LoadManager.GetUnit(Panel)!.LoadAsset<TextAsset>("panel.txt")!.text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Released_tasks_wait_for_the_unload_pass_and_a_shared_dependency_outlives_one_of_them()
    {
        ShipGame();
        LoadManager.CreateTask(Panel, null);
        LoadManager.CreateTask(Icons, null);
        PumpUntilIdle();
        Assert.Equal(2, LoadManager.GetUnit(Art)!.useCount);

        LoadManager.RemoveTask(Panel, 5);
        Assert.True(Open(Panel));
        Assert.Single(LoadManager.WaitForUnLoads);
        LoadManager.UnloadUnusedTask();
        Assert.False(Open(Panel));
        Assert.Null(LoadManager.GetUnit(Panel));
        Assert.False(LoadManager.IsInLoad(Panel));
        Assert.True(Open(Art));
        Assert.Equal(1, LoadManager.GetUnit(Art)!.useCount);
    }

    [Fact]
    public void A_task_requested_again_before_the_unload_pass_stays_loaded()
    {
        ShipGame();
        LoadManager.CreateTask(Panel, null);
        PumpUntilIdle();
        LoadManager.RemoveTask(Panel);
        Assert.True(LoadManager.loadTaskDict[Panel].DisposeTime > 0);
        bool called = false;
        LoadManager.CreateTask(Panel, () => called = true);
        Assert.True(called);
        Assert.Empty(LoadManager.WaitForUnLoads);
        LoadManager.UnloadUnusedTask();
        Assert.True(Open(Panel));
    }

    [Fact]
    public void Units_released_while_loading_are_closed_when_their_load_ends_unless_another_task_holds_them()
    {
        ShipGame();
        LoadManager.CreateTask(Panel, null);
        bool iconsLoaded = false;
        LoadManager.CreateTask(Icons, () => iconsLoaded = true);
        var panel = LoadManager.GetUnit(Panel)!;
        LoadManager.RemoveTask(Panel);
        LoadManager.UnloadUnusedTask();
        Assert.False(panel.isDone);
        Assert.Equal(0, panel.useCount);

        Pump(() => panel.isDisposed && iconsLoaded);
        Assert.Null(LoadManager.GetUnit(Panel));
        Assert.False(LoadManager.IsInLoad(Panel));
        Assert.False(Open(Panel));
        Assert.True(Open(Art));
        Assert.Equal(1, LoadManager.GetUnit(Art)!.useCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_unit_released_while_loading_and_requested_again_stays_open()
    {
        ShipGame();
        LoadManager.CreateTask(Panel, null);
        var panel = LoadManager.GetUnit(Panel)!;
        LoadManager.RemoveTask(Panel);
        LoadManager.UnloadUnusedTask();
        bool loaded = false;
        LoadManager.CreateTask(Panel, () => loaded = true);
        Pump(() => loaded);
        Host.RunFrames(3);
        Assert.Same(panel, LoadManager.GetUnit(Panel));
        Assert.False(panel.isDisposed);
        Assert.True(Open(Panel));
        Assert.Equal("panel", panel.LoadAsset<TextAsset>("panel.txt")!.text);
    }

    [Fact]
    public void Releases_below_zero_and_of_unknown_tasks_are_warned_and_a_second_disposal_is_an_error()
    {
        ShipGame();
        LoadManager.CreateTask(Panel, null);
        PumpUntilIdle();
        LoadManager.RemoveTask(Panel);
        LoadManager.RemoveTask(Panel);
        LoadManager.RemoveTask("nothing.unity3d");
        Assert.Contains(Logs, l => l.Contains("loadtask use count less then zero!" + Panel));
        Assert.Contains(Logs, l => l.Contains("remove task not found. taskName = nothing.unity3d"));
        Assert.Single(LoadManager.WaitForUnLoads);
        var task = LoadManager.loadTaskDict[Panel];
        LoadManager.UnloadUnusedTask();
        task.Dispose();
        Assert.Contains(Errors, e => e.Contains(Panel + " is already disposed."));
    }

    [Fact]
    public void A_failed_dependency_fails_the_task_with_its_error_even_when_the_own_bundle_loaded()
    {
        ShipGame();
        File.Delete(PackageDir + Art);
        string? error = null;
        bool succeeded = false;
        LoadManager.CreateTask(Panel, () => succeeded = true, e => error = e);
        PumpUntilIdle();
        Assert.False(succeeded);
        Assert.Equal($"load assetbundle '{Art}' faild.abCreateRequest,offset={Padding}", error);
        Assert.NotNull(LoadManager.GetUnit(Panel)!.GetAssetBundle());
        string? late = null;
        LoadManager.CreateTask(Panel, null, e => late = e);
        Assert.Equal(error, late);
    }

    [Fact]
    public void Keep_forever_units_survive_the_unload_pass()
    {
        ShipGame();
        Res.SetAbForever(Art);
        LoadManager.CreateTask(Panel, null);
        PumpUntilIdle();
        Assert.True(LoadManager.GetUnit(Art)!.isForever);
        LoadManager.RemoveTask(Panel);
        LoadManager.UnloadUnusedTask();
        Assert.False(Open(Panel));
        Assert.True(Open(Art));
    }

    [Theory]
    [InlineData("ui/panel", "ui/panel.unity3d")]
    [InlineData("ui/panel.unity3d", "ui/panel.unity3d")]
    [InlineData("StreamingAssets", "StreamingAssets")]
    public void Unit_names_get_the_bundle_extension_once_and_the_manifest_none(string requested, string unit)
    {
        ShipGame();
        Assert.Equal(unit, LoadManager.CreateUnit(requested).unitName);
    }

    [Fact]
    public void The_script_bundle_is_unscrambled_from_writable_storage_and_refused_from_the_package()
    {
        Ship(DataDir, "lua/game_lua.unity3d", TextBundle("lua/game_lua.unity3d", "main"));
        MarkLocal("lua/game_lua.unity3d");
        LoadManager.CreateTask("lua/game_lua", null);
        PumpUntilIdle();
        Assert.Equal("main", LoadManager.GetUnit("lua/game_lua.unity3d")!.LoadAsset<TextAsset>("main.txt")!.text);

        ReadEverythingFromPackage();
        Ship(PackageDir, "lua/other_game_lua.unity3d", TextBundle("lua/other_game_lua.unity3d", "x"));
        string? error = null;
        LoadManager.CreateTask("lua/other_game_lua", null, e => error = e);
        PumpUntilIdle();
        Assert.Equal("game_lua不能从包内加载!", error);
    }

    [Fact]
    public void A_script_bundle_changed_on_disk_after_it_was_recorded_is_not_opened()
    {
        Ship(DataDir, "lua/game_lua.unity3d", TextBundle("lua/game_lua.unity3d", "main"));
        MarkLocal("lua/game_lua.unity3d");
        Ship(DataDir, "lua/game_lua.unity3d", TextBundle("lua/game_lua.unity3d", "evil"));
        string? error = null;
        LoadManager.CreateTask("lua/game_lua", null, e => error = e);
        PumpUntilIdle();
        Assert.Contains("does not match its manifest digest", error);
        Assert.Null(LoadManager.GetUnit("lua/game_lua.unity3d")!.GetAssetBundle());
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\panel")]
    [InlineData("C:/x")]
    public void Bundle_names_that_would_leave_the_data_folder_fail_without_touching_files(string name)
    {
        string? error = null;
        LoadManager.CreateTask(name, null, e => error = e);
        PumpUntilIdle();
        Assert.StartsWith("LoadUnit refused an unsafe bundle path", error);
    }

    [Fact]
    public void An_empty_bundle_name_fails_instead_of_hanging()
    {
        string? error = null;
        LoadManager.CreateTask("", null, e => error = e);
        PumpUntilIdle();
        Assert.Equal("LoadUnit failed.unitName is null", error);
    }

    [Fact]
    public void A_load_before_the_tick_manager_exists_fails_loudly_and_a_later_one_registers()
    {
        ShipGame();
        Object.DestroyImmediate(App.GetComponent<Nimbus.Framework.Script.TickManager>());
        LoadManager.isInited = false;
        Assert.Throws<InvalidOperationException>(() => LoadManager.CreateTask(Panel, null));
        Assert.False(LoadManager.isInited);
        App.AddComponent<Nimbus.Framework.Script.TickManager>();
        bool loaded = false;
        LoadManager.CreateTask(Panel, () => loaded = true);
        Pump(() => loaded);
    }

    [Fact]
    public void A_callback_that_throws_does_not_stop_the_others()
    {
        ShipGame();
        bool second = false;
        LoadManager.CreateTask(Panel, () => throw new InvalidOperationException("script error"));
        LoadManager.CreateTask(Panel, () => second = true);
        PumpUntilIdle();
        Assert.True(second);
        Assert.Contains(Errors, e => e.Contains("script error"));
    }
}
