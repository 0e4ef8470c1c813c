using System.Numerics;
using Nimbus.App.Tests.Boot;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework;
using Nimbus.Framework.Boot;
using Nimbus.Framework.UI;
using Nimbus.Framework.World;

namespace Nimbus.App.Tests.Demo;

/// <summary>
/// The main city, headless, against the local stack: buildings tapped with the pointer through their colliders, the
/// building panel and its upgrade round trip with the game server, the first start's guide.
/// </summary>
[Collection("Engine")]
public sealed class CityTests : DemoTest
{
    private static string Label(string screen, string path) => Control(screen, path).GetComponent<Text>()!.text;

    // Boots with the guide already finished (a player who has been here before) unless told otherwise, and logs in.
    private void EnterCity(bool guideDone = true) => EnterCity(guideDone ? GuideDone : null);

    // Boots with the guide's milestone at `step` (as a previous start left it), and logs in.
    private void EnterCity(int? step)
    {
        if (step != null)
        {
            Directory.CreateDirectory(_rig.DataDir);
            File.WriteAllText(Path.Combine(_rig.DataDir, "playerprefs.json"), "{\"int\": {\"newUserStep\": " + step + "}}");
        }
        lock (_rig.Log) _rig.Log.Clear();
        _rig.Boot();
        Assert.True(_rig.RunUntil(() => Shown("LoginPanel")), "no login screen:\n" + Recent);
        Control("LoginPanel", "Frame/NameInput").GetComponent<InputField>()!.text = "Ada";
        Control("LoginPanel", "Frame/EnterButton").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_rig.RunUntil(() => _rig.Logged("demo: city shown for Ada")), "no city:\n" + Recent);
    }

    // Where the player sees the middle of a building, in screen pixels.
    private static Vector2 OnScreen(string building)
    {
        var camera = GameObject.Find("CityCamera")!.GetComponent<Camera>()!;
        var p = camera.WorldToScreenPoint(GameObject.Find(building)!.GetComponent<BoxCollider>()!.bounds.center);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 OnScreen(Transform control)
    {
        var rect = (RectTransform)control;
        return RectTransformUtility.WorldToScreenPoint(SceneLayer.instance!.uiCamera, rect.TransformPoint(new Vector3(rect.rect.center, 0)));
    }

    // A press and release with the pointer; moved by `drag` pixels in between.
    private void Tap(Vector2 at, Vector2 drag = default)
    {
        InputFeed.MouseMove(at);
        _rig.Host!.Step();
        InputFeed.MouseButton(0, true);
        _rig.Host.Step();
        if (drag != default)
        {
            for (int i = 1; i <= 4; i++)
            {
                InputFeed.MouseMove(at + drag * i / 4);
                _rig.Host.Step();
            }
        }
        InputFeed.MouseButton(0, false);
        _rig.Host.Step();
        _rig.Host.Step();
    }

    private void Wheel(Vector2 at, int notches)
    {
        InputFeed.MouseMove(at);
        for (int i = 0; i < notches; i++)
        {
            InputFeed.Scroll(new Vector2(0, 1));
            _rig.Host!.Step();
        }
        _rig.Host!.RunFrames(30);
    }

    private bool PanelShows(string title) => _rig.RunUntil(() => Shown("BuildingPanel") && Label("BuildingPanel", "Card/Title") == title, 10);

    [Fact]
    public void Tapping_a_building_opens_its_panel_and_a_tap_over_the_UI_reaches_no_building()
    {
        EnterCity();
        Assert.True(_rig.Logged("demo: guide already done"), Recent);
        Assert.Equal(Text.EscapeMarkup("Ada"), Label("CityHud", "TopBar/PlayerName"));
        Assert.Equal("Cumulus (TCP)", Label("CityHud", "TopBar/ServerName"));

        Tap(OnScreen("Barracks"));
        Assert.True(PanelShows("Barracks"), Recent);
        Assert.Equal("Level 1", Label("BuildingPanel", "Card/Level"));
        Assert.StartsWith("Trains your troops", Label("BuildingPanel", "Card/Description"));
        Assert.Equal("March out", Label("BuildingPanel", "Card/ActionButton/Text"));

        // the open panel's sheet covers the city: a tap where the gate stands reaches no building
        Tap(OnScreen("Gate"));
        _rig.Host!.RunFrames(5);
        Assert.Equal("Barracks", Label("BuildingPanel", "Card/Title"));
        Assert.False(_rig.Logged("demo: city building tapped gate"));

        Tap(OnScreen(Control("BuildingPanel", "Card/CloseButton")));
        Assert.True(_rig.RunUntil(() => !Shown("BuildingPanel"), 10), Recent);

        // a drag that starts on a building moves the camera instead of opening the building
        var camera = GameObject.Find("CityCamera")!.transform;
        var before = camera.position;
        Tap(OnScreen("Gate"), new Vector2(-120, 0));
        Assert.False(Shown("BuildingPanel"));
        Assert.True(camera.position.X > before.X + 1, $"the camera moved from {before} to {camera.position}\n" + Recent);

        // nor does a drag that starts on the HUD, nor the wheel over it; over the town the wheel brings the camera in
        before = camera.position;
        Tap(OnScreen(Control("CityHud", "TopBar")), new Vector2(200, 0));
        Wheel(OnScreen(Control("CityHud", "TopBar")), 3);
        Assert.Equal(before, camera.position);
        Wheel(OnScreen("TownHall"), 3);
        Assert.True(camera.position.Y < before.Y - 1, $"the camera came in from {before} to {camera.position}");

        Tap(OnScreen("Tavern"));
        Assert.True(PanelShows("Hero Hall"), Recent);
        Assert.False(Control("BuildingPanel", "Card/ActionButton").GetComponent<CurveElasticButton>() is null);

        // the city's texts follow a language switch at once: the open panel, the labels, the HUD
        Nimbus.Framework.Script.ScriptHost.GetMainState()!.DoString("require('settings').setLanguage('zh_cn')");
        Assert.Equal(("英雄殿", "市政厅", "聊天"),
            (Label("BuildingPanel", "Card/Title"), Label("BuildingLabels", "townhall/Name"), Label("CityHud", "BottomBar/ChatButton/Text")));
    }

    [Fact]
    public void Upgrades_go_to_the_game_server_and_its_answer_shows_in_the_panel()
    {
        EnterCity();
        Tap(OnScreen("TownHall"));
        Assert.True(PanelShows("Town Hall"), Recent);
        Assert.False(Control("BuildingPanel", "Card/ActionButton").gameObject.activeSelf, "the town hall has no action of its own");
        var upgrade = Control("BuildingPanel", "Card/UpgradeButton").GetComponent<Button>()!;
        upgrade.onClick.Invoke();
        Assert.True(_rig.RunUntil(() => Label("BuildingPanel", "Card/Level") == "Level 2", 10), Recent);
        Assert.Equal("Upgraded to level 2", Label("BuildingPanel", "Card/Status"));
        Assert.Equal(2, _rig.Stack.Game.Cities.LevelsOf("Ada")!["townhall"]);
        Assert.Equal("2", Label("BuildingLabels", "townhall/Badge/Level"));
        Assert.Equal(("Town Hall", "1"), (Label("BuildingLabels", "townhall/Name"), Label("BuildingLabels", "market/Badge/Level")));

        Control("BuildingPanel", "Card/CloseButton").GetComponent<Button>()!.onClick.Invoke();
        Tap(OnScreen("Market"));
        Assert.True(PanelShows("Market"), Recent);
        Assert.Equal("Level 1", Label("BuildingPanel", "Card/Level"));
        for (int i = 0; i < 2; i++)
        {
            _rig.Host!.RunFrames(15);   // repeated clicks closer than the click interval are dropped
            upgrade.onClick.Invoke();
        }
        Assert.True(_rig.RunUntil(() => Label("BuildingPanel", "Card/Status") == "Upgrade the town hall first", 10), Recent);
        Assert.Equal("Level 2", Label("BuildingPanel", "Card/Level"));
    }

    [Fact]
    public void The_gate_and_a_chat_coordinate_open_the_world_map_in_the_city_s_place_and_back_returns_to_it()
    {
        EnterCity();
        Tap(OnScreen("Gate"));
        Assert.True(PanelShows("City Gate"), Recent);
        Control("BuildingPanel", "Card/ActionButton").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_rig.RunUntil(() => Shown("MapRoot") && Shown("MapPanel")), Recent);
        Assert.False(Shown("CityRoot") || Shown("CityHud") || Shown("BuildingPanel"), "the city gives way to the map");
        Control("MapPanel", "TopBar/BackButton").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_rig.RunUntil(() => Shown("CityRoot") && Shown("CityHud")), Recent);
        Assert.False(Shown("MapRoot"));

        // a coordinate in the chat: the map opens with its camera over that place
        var lua = Nimbus.Framework.Script.ScriptHost.GetMainState()!;
        Control("CityHud", "BottomBar/ChatButton").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_rig.RunUntil(() => Shown("ChatPanel")), Recent);
        lua.DoString("require('chat').openMapAt(12, 8)");
        Assert.True(_rig.RunUntil(() => _rig.Logged("demo: map focus 12,8")), Recent);
        Assert.False(Shown("ChatPanel") || Shown("CityHud"));
        Assert.Equal("12 8", lua.DoString("local p = require('worldmap').cameraCtrl.cc.focusPoint return p.x .. ' ' .. p.z")[0]);
    }

    [Fact]
    public void A_guide_left_with_the_panel_open_goes_on_from_the_panel_once_the_town_hall_opens_it_again()
    {
        EnterCity(30);   // the last start ended after the upgrade, before the panel was closed
        Assert.True(_rig.RunUntil(() => Shown("GuideMask")), Recent);
        Assert.True(_rig.Logged("demo: guide step 29 townhall"), Recent);
        Tap(OnScreen("TownHall"));
        Assert.True(PanelShows("Town Hall"), Recent);
        Assert.True(_rig.RunUntil(() => _rig.Logged("demo: guide step 31 CloseButton"), 10), Recent);
        Assert.Equal(30, AppConst.newUserStep);
        Tap(OnScreen(Control("BuildingPanel", "Card/CloseButton")));
        Assert.True(_rig.RunUntil(() => !Shown("GuideMask"), 10), Recent);
        Assert.Equal(GuideDone, AppConst.newUserStep);
    }

    [Fact]
    public void The_guide_runs_on_the_first_start_only_and_lets_through_nothing_but_its_target()
    {
        EnterCity(guideDone: false);
        Assert.True(_rig.RunUntil(() => Shown("GuideMask")), Recent);
        Assert.True(_rig.Logged("demo: guide step 29 townhall"), Recent);
        Assert.Equal("Welcome, my lord! Tap the town hall.", Label("GuideMask", "Tip/Text"));

        // the sheet catches a tap on a HUD button and on any other building
        Tap(OnScreen(Control("CityHud", "BottomBar/MapButton")));
        Tap(OnScreen("Tavern"));
        _rig.Host!.RunFrames(5);
        Assert.False(Shown("MapRoot") || Shown("BuildingPanel"), Recent);

        Tap(OnScreen("TownHall"));
        Assert.True(PanelShows("Town Hall"), Recent);
        Assert.True(_rig.RunUntil(() => _rig.Logged("demo: guide step 30 UpgradeButton"), 10), Recent);
        Tap(OnScreen(Control("BuildingPanel", "Card/CloseButton")));
        Assert.True(Shown("BuildingPanel"), "only the upgrade button is open to the pointer");

        Tap(OnScreen(Control("BuildingPanel", "Card/UpgradeButton")));
        Assert.True(_rig.RunUntil(() => Label("BuildingPanel", "Card/Level") == "Level 2", 10), Recent);
        Assert.True(_rig.Logged("demo: guide step 31 CloseButton"), Recent);
        Tap(OnScreen(Control("BuildingPanel", "Card/CloseButton")));
        Assert.True(_rig.RunUntil(() => !Shown("BuildingPanel") && !Shown("GuideMask"), 10), Recent);
        Assert.Equal(GuideDone, AppConst.newUserStep);

        // the next start remembers it: no guide, and the city opens to the pointer at once
        EnterCity(guideDone: false);
        Assert.Equal(GuideDone, AppConst.newUserStep);
        Assert.True(_rig.Logged("demo: guide already done"), Recent);
        Assert.False(Shown("GuideMask"));
        Tap(OnScreen("Tavern"));
        Assert.True(PanelShows("Hero Hall"), Recent);
    }
}
