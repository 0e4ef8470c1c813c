using System.Numerics;
using System.Text.Json.Nodes;
using Nimbus.App.Tests.Boot;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.App.Tests.Demo;

/// <summary>
/// A new player's first session with the demo, headless against the local stack and played through the input
/// feed from a fresh data folder to closing the window; then the next start on the same folder.
/// </summary>
[Collection("Engine")]
public sealed class PlaythroughTests : DemoTest
{
    [Fact]
    public void A_new_player_updates_logs_in_plays_every_screen_and_quits_then_the_next_start_has_nothing_to_update()
    {
        ShipReleaseOneWhileTheCdnHasReleaseTwo();
        var p = _player;

        p.Step("first start: update");
        _rig.Boot();
        p.WaitForLog("ResExtracter Complete.");
        p.WaitForLog("本次需要更新");
        p.WaitForLog("设置luabundle成功");

        p.Step("login");
        p.WaitForScreen("LoginPanel");
        p.Tap("LoginPanel", "Frame/ServerList/Server1");
        p.TypeInto("LoginPanel", "Frame/NameInput", "Ada");
        p.Tap("LoginPanel", "Frame/EnterButton");
        p.WaitForLog("demo: city shown for Ada");
        if (Player.Shown("LoginPanel")) p.Fail("the login screen is still up");
        Assert.Equal(Text.EscapeMarkup("Ada"), p.TextOf("CityHud", "TopBar/PlayerName"));

        FollowTheGuide(p);
        ScrollTheHeroes(p);
        MarchOnTheMap(p);
        WinTheBattle(p);
        SwitchToChinese(p, _rig.GameDir);

        p.Step("quit");
        p.CloseWindow();
        Assert.True(_rig.Logged("demo: quit"), "the scripts' quit handler ran\n" + p.Recent());

        p.Step("second start: nothing to update");
        lock (_rig.Log) _rig.Log.Clear();
        _rig.Boot();
        p.WaitForScreen("LoginPanel");
        Assert.True(_rig.Logged("无需更新"), p.Recent());
        Assert.False(_rig.Logged("开始解压文件"), "the package was extracted again\n" + p.Recent());
        Assert.Equal("Ada", p.Get<InputField>("LoginPanel", "Frame/NameInput").text);
        Assert.Equal("进入游戏", p.TextOf("LoginPanel", "Frame/EnterButton/Text"));
    }

    // The first start's guide lets through only what it points at: the town hall, its upgrade, the panel's close.
    private static void FollowTheGuide(Player p)
    {
        p.Step("city: the guide");
        p.WaitForLog("demo: guide step 29 townhall");
        var camera = GameObject.Find("CityCamera")!.GetComponent<Camera>()!;
        var townHall = GameObject.Find("TownHall")!.GetComponent<BoxCollider>()!.bounds.center;
        p.Tap(p.ScreenPointOf(camera, townHall));
        p.WaitForLog("demo: building panel townhall level 1");
        p.WaitForLog("demo: guide step 30 UpgradeButton");

        p.Step("city: upgrade the town hall");
        p.Tap("BuildingPanel", "Card/UpgradeButton");
        p.WaitFor(() => p.TextOf("BuildingPanel", "Card/Level") == "Level 2", "the town hall at level 2");
        p.WaitForLog("demo: guide step 31 CloseButton");
        p.Tap("BuildingPanel", "Card/CloseButton");
        p.WaitForLog("demo: guide done");
        if (Player.Shown("BuildingPanel") || Player.Shown("GuideMask")) p.Fail("the panel or the guide is still up");
    }

    // The list hands its few pooled rows from hero to hero as it scrolls: other heroes, never more rows than the pool made.
    private void ScrollTheHeroes(Player p)
    {
        p.Step("heroes");
        p.Tap("CityHud", "BottomBar/HeroesButton");
        p.WaitForLog("demo: heroes shown");
        p.WaitForLog("demo: heroes listed");
        int pooled = PooledRows();
        p.Frames(2);
        var content = p.Find("HeroesPanel", "List/Viewport/Content");
        var rowsSeen = Rows(content);
        var tops = new List<string> { TopHero(content) };

        p.Step("heroes: scroll with the wheel");
        for (int turn = 0; turn < 3; turn++)
        {
            p.Wheel(p.ScreenPointOf("HeroesPanel", "List/Viewport"), -4);
            p.Frames(15);
            rowsSeen.UnionWith(Rows(content));
            tops.Add(TopHero(content));
        }
        if (tops.Distinct().Count() < 3) p.Fail("the list did not scroll on: the top rows were " + string.Join(", ", tops));
        if (rowsSeen.Count > pooled) p.Fail(rowsSeen.Count + " row objects showed heroes, more than the " + pooled + " pooled rows");

        p.Step("heroes: back to the city");
        p.Tap("HeroesPanel", "TopBar/BackButton");
        p.WaitForScreen("CityHud");
        if (Player.Shown("HeroesPanel")) p.Fail("the heroes stay open over the city");
    }

    // from "demo: heroes shown, 14 heroes in 7 pooled rows"
    private int PooledRows()
    {
        lock (_rig.Log)
        {
            var line = _rig.Log.Last(l => l.Contains("demo: heroes shown", StringComparison.Ordinal));
            return int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"in (\d+) pooled rows").Groups[1].Value);
        }
    }

    private static HashSet<GameObject> Rows(Transform content)
        => Enumerable.Range(0, content.childCount).Select(content.GetChild).Where(t => t.gameObject.activeSelf).Select(t => t.gameObject).ToHashSet();

    // the name on the row nearest the top of the list
    private static string TopHero(Transform content)
        => Enumerable.Range(0, content.childCount).Select(content.GetChild).Where(t => t.gameObject.activeSelf)
            .OrderByDescending(t => ((RectTransform)t).anchoredPosition.Y).First().Find("Name")!.GetComponent<Text>()!.text;

    private static void MarchOnTheMap(Player p)
    {
        p.Step("world map");
        p.Tap("CityHud", "BottomBar/MapButton");
        p.WaitForLog("demo: world map shown, navigation mesh true");
        p.Frames(2);
        if (p.Recent().Contains("demo: army marches on", StringComparison.Ordinal)) p.Fail("the army set out before a den was picked");

        p.Step("world map: drag the camera");
        var camera = GameObject.Find("WorldCamera")!.GetComponent<Camera>()!;
        var before = camera.transform.position;
        var middle = new Vector2(Screen.width / 2f, Screen.height / 2f);
        p.Drag(middle, middle + new Vector2(-120, 0));
        if (Vector3.Distance(before, camera.transform.position) < 1) p.Fail("the camera did not follow the drag: " + before + " to " + camera.transform.position);

        p.Step("world map: tap a den");
        var army = GameObject.Find("Army")!.transform;
        var den = Enumerable.Range(1, 8).Select(i => GameObject.Find("Den" + i)!.transform)
            .Where(d => OnScreen(camera, d.position))
            .OrderBy(d => Vector2.Distance(Flat(d.position), Flat(army.position))).FirstOrDefault();
        if (den == null) p.Fail("no den on the screen");
        // a quick click: the press and the release reach one frame
        p.QuickTap(p.ScreenPointOf(camera, den!.position));
        p.WaitForLog("demo: picked " + den.name + " (den)");
        p.WaitForLog("demo: army marches on " + den.name);

        p.Step("world map: march on " + den.name);
        p.WaitFor(() => Vector2.Distance(Flat(army.position), Flat(den.position)) < 1.5f, "the army at " + den.name, 120);

        // at the arrival the game server has fought the battle: the battle screen plays it and shows its result
        p.Step("battle at " + den.name);
        p.WaitForLog("demo: battle at " + den.name + ": ");
        p.WaitForLog(" against " + den.name + ", camp fire particles");
        if (!Player.Shown("BattlePanel")) p.Fail("no battle screen for the march");
        if (Player.Shown("MapPanel")) p.Fail("the map stays open under the battle");
        string result = p.TextOf("BattlePanel", "Result");
        if (result is not ("Victory" or "Defeat")) p.Fail("the battle's result reads " + result);
        p.Tap("BattlePanel", "Summary/BackButton");
        p.WaitForScreen("MapPanel");
        if (!p.TextOf("MapPanel", "TopBar/Status").StartsWith(den.name, StringComparison.Ordinal))
            p.Fail("the map does not say how the den came out: " + p.TextOf("MapPanel", "TopBar/Status"));

        p.Tap("MapPanel", "TopBar/BackButton");
        p.WaitForScreen("CityHud");
        if (Player.Shown("MapRoot")) p.Fail("the map stays open behind the city");
    }

    private static void WinTheBattle(Player p)
    {
        p.Step("battle");
        p.Tap("CityHud", "BattleButton");
        p.WaitForLog("demo: battle result Victory against Goblins");
        Assert.Equal("Victory", p.TextOf("BattlePanel", "Result"));
        p.Tap("BattlePanel", "TopBar/BackButton");
        p.WaitForScreen("CityHud");
    }

    private static void SwitchToChinese(Player p, string gameDir)
    {
        p.Step("settings");
        p.Tap("CityHud", "SettingsButton");
        p.WaitForLog("demo: settings shown");
        Assert.Equal("Settings", p.TextOf("SettingsPanel", "Window/Title"));

        p.Step("settings: switch to Chinese");
        p.Tap("SettingsPanel", "Window/LanguageButton");
        p.WaitForLog("demo: language zh_cn");
        Assert.Equal("设置", p.TextOf("SettingsPanel", "Window/Title"));
        Assert.Equal("简体中文", p.TextOf("SettingsPanel", "Window/LanguageButton/Text"));
        Assert.Equal("地图", p.TextOf("CityHud", "BottomBar/MapButton/Text"));
        // no text of the game's table on the screen is left in English
        var english = JsonNode.Parse(File.ReadAllText(Path.Combine(gameDir, "tables/texts.json")))!["rows"]!.AsArray()
            .Where(r => (string)r!["en_us"]! != (string)r["zh_cn"]!).Select(r => (string)r!["en_us"]!).ToHashSet();
        var left = Nimbus.Engine.Object.FindObjectsOfType<Text>().Where(t => t.isActiveAndEnabled && english.Contains(t.text))
            .Select(t => t.transform.parent!.name + "/" + t.name + " \"" + t.text + "\"").ToList();
        if (left.Count > 0) p.Fail("left in English: " + string.Join(", ", left));
        p.Tap("SettingsPanel", "Window/BackButton");
        p.WaitFor(() => !Player.Shown("SettingsPanel"), "the settings closed");
    }

    // The player's package holds release 1; the CDN already serves release 2, with a changed script bundle.
    private void ShipReleaseOneWhileTheCdnHasReleaseTwo()
    {
        string package = Path.Combine(_rig.BuildDir, "package");
        string releaseOne = Path.Combine(_rig.Root, "package-1");
        BootRig.CopyInto(package, releaseOne);
        File.AppendAllText(Path.Combine(_rig.GameDir, "lua/tables.lua"), "\n-- release 2\n");
        _rig.BuildContent();
        Directory.Delete(package, recursive: true);
        BootRig.CopyInto(releaseOne, package);
    }

    private static bool OnScreen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return s.Z > 0 && s.X > 40 && s.X < Screen.width - 40 && s.Y > 40 && s.Y < Screen.height - 100;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
