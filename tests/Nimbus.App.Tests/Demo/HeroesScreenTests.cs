/*
 * Drives the heroes list and the hero card with taps, drags and wheel turns, and checks level-ups
 * against the game server's own data. LogInAndOpenHeroes starts each test under a different player
 * name and returns only when the visible rows carry levels. Rows and Text then read the list
 * afresh at each use, because scrolling can hand a row object to another hero. ServerLevel asks
 * the server directly, past the client. The tests wait on log lines before they read a screen,
 * since the client's work is spread over frames.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Nimbus.App.Tests.Boot;
using Nimbus.DevServer.Game;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Skeletal;
using Nimbus.Engine.UI;
using Nimbus.Framework;

namespace Nimbus.App.Tests.Demo;

/// <summary>The demo's heroes screen, headless against the local stack, played through the input feed.</summary>
[Collection("Engine")]
public sealed class HeroesScreenTests : DemoTest
{
    private const string Screen = "HeroesPanel";
    private const string Content = "List/Viewport/Content";

    private void LogInAndOpenHeroes(string name)
    {
        var p = _player;
        p.Step("login");
        _rig.Boot();
        p.WaitForScreen("LoginPanel");
        AsReturningPlayer();
        p.TypeInto("LoginPanel", "Frame/NameInput", name);
        p.Tap("LoginPanel", "Frame/EnterButton");
        p.WaitForLog("demo: city shown for " + name);
        p.Step("heroes");
        p.Tap("CityHud", "BottomBar/HeroesButton");
        p.WaitForLog("demo: heroes shown, 14 heroes in");
        // All is true for an empty list, so the count is tested first; without it the wait could
        // end before a row exists. A level of "-" marks a row whose number has not come yet.
        p.WaitFor(() => Rows().Count > 0 && Rows().All(r => Text(r, "Level") != "-"), "the rows with the server's levels");
        if (Player.Shown("CityHud")) p.Fail("the city's HUD stays open over the heroes");
    }

    // the rows on the list, top to bottom
    private List<Transform> Rows()
    {
        var content = _player.Find(Screen, Content);
        // Parked rows are inactive and drop out here. The order comes from the position on screen,
        // since child order need not follow it once rows are reused; y grows upwards, so the
        // highest y is the top row.
        return Enumerable.Range(0, content.childCount).Select(content.GetChild).Where(r => r.gameObject.activeSelf)
            .OrderByDescending(r => ((RectTransform)r).anchoredPosition.Y).ToList();
    }

    private static string Text(Transform row, string path) => row.Find(path)!.GetComponent<Text>()!.text;

    private static List<string> Names(IEnumerable<Transform> rows) => rows.Select(r => Text(r, "Name")).ToList();

    // every copy of the row template there is, shown or parked
    private static GameObject[] RowObjects() => Nimbus.Engine.Object.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.gameObject).Where(g => g.name == "HeroRow(Clone)").ToArray();

    /// <summary>
    /// Parses the hero list the server would give this player, so the result does not depend on
    /// what the client shows. First throws if the player does not have the hero.
    /// </summary>
    private static int ServerLevel(BootRig rig, string player, int hero)
    {
        var list = JsonNode.Parse(Encoding.UTF8.GetString(rig.Stack.Game.Heroes.List(player)))!["heroes"]!.AsArray();
        return (int)list.First(h => (int)h!["id"]! == hero)!["level"]!;
    }

    [Fact]
    public void Rows_are_recycled_while_the_whole_list_scrolls_by_wheel_and_drag()
    {
        LogInAndOpenHeroes("Ada");
        var p = _player;
        // Taken once the list is filled: this is the set of row objects that Look holds the list
        // to during the scrolling.
        var made = RowObjects();
        var seen = new HashSet<GameObject>();
        var names = new HashSet<string>();
        Assert.Equal(["Aldric", "Brenna", "Morwen"], Names(Rows()).Take(3));
        Assert.Equal("Level 5", Text(Rows()[0], "Level"));
        Assert.Equal("Attack 57    Defence 40    Health 571    Speed 13", Text(Rows()[0], "Stats"));

        void Look()
        {
            var rows = Rows();
            foreach (var r in rows) seen.Add(r.gameObject);
            foreach (var n in Names(rows)) names.Add(n);
            var objects = RowObjects();
            // The count catches a row added or destroyed; Except catches one swapped for a new
            // object while the count stays the same.
            if (objects.Length != made.Length || objects.Except(made).Any()) p.Fail($"row objects changed: {made.Length} made at first, {objects.Length} now");
            // the rows follow the list's order without gaps
            var order = Names(rows).Select(n => Array.IndexOf(HeroNames, n)).ToList();
            // Neighbours must be one apart in HeroNames: Brenna, Morwen, Cassius give 1, 2, 3 and
            // pass, while Brenna, Cassius give 1, 3 and fail.
            if (order.Zip(order.Skip(1)).Any(pair => pair.Second != pair.First + 1)) p.Fail("rows out of order: " + string.Join(", ", Names(rows)));
        }

        p.Step("wheel down to the end");
        var middle = p.ScreenPointOf(Screen, "List");
        // At most forty turns of three notches, so a list that does not scroll ends in the failed
        // check on Zix instead of a hang.
        for (int i = 0; i < 40 && !Names(Rows()).Contains("Zix"); i++)
        {
            p.Wheel(middle, -3);
            Look();
        }
        // The loop stops as soon as Zix has a row, perhaps with the list still moving; these
        // frames let it settle before the last row is checked.
        p.Frames(30);
        Look();
        Assert.Equal("Zix", Names(Rows())[^1]);

        p.Step("drag back to the top");
        for (int i = 0; i < 20 && Names(Rows())[0] != "Aldric"; i++)
        {
            // pulling the list down brings the heroes above into view
            p.Drag(middle + new Vector2(0, 150), middle - new Vector2(0, 150));
            Look();
        }
        p.Frames(30);
        Look();
        Assert.Equal("Aldric", Names(Rows())[0]);
        Assert.Equal(14, names.Count);
        // a handful of rows showed all fourteen heroes; the pool made them once
        Assert.True(seen.Count <= made.Length && made.Length < 10, $"{seen.Count} rows seen, {made.Length} made");
        if (p.Find(Screen, "Detail").gameObject.activeSelf) p.Fail("a drag opened a hero's card");
    }

    [Fact]
    public void A_quick_tap_on_the_cards_close_button_closes_it_and_opens_no_row_beneath()
    {
        LogInAndOpenHeroes("Cid");
        var p = _player;
        p.Step("open Aldric");
        p.Tap(p.ScreenPointOf(Rows()[0], "Aldric's row"));
        p.WaitForLog("demo: hero card Aldric");
        // Counts the cards opened for any hero so far. Waiting for a line could not show that a
        // second card stayed shut, but an unchanged count after the tap does.
        int cards = _rig.TimesLogged("demo: hero card ");
        p.Step("close it with a quick tap");
        p.QuickTap(Screen, "Detail/Card/CloseButton");
        if (p.Find(Screen, "Detail").gameObject.activeSelf) p.Fail("the card stays open");
        Assert.Equal(cards, _rig.TimesLogged("demo: hero card "));
        p.QuickTap(Screen, "TopBar/BackButton");
        p.WaitForScreen("CityHud");
    }

    /// <summary>
    /// The list's expected order from top to bottom, which Look turns into indexes; a change in the
    /// roster's order must be made here too.
    /// </summary>
    private static readonly string[] HeroNames =
        ["Aldric", "Brenna", "Morwen", "Cassius", "Grub", "Elara", "Snag", "Theron", "Isolde", "Varek", "Mog", "Rowan", "Sable", "Zix"];

    [Fact]
    public void A_tapped_row_opens_its_hero_whose_level_up_goes_to_the_server_up_to_the_top_level()
    {
        LogInAndOpenHeroes("Bea");
        var p = _player;
        p.Step("open Brenna");
        var brenna = Rows().First(r => Text(r, "Name") == "Brenna");
        p.Tap(p.ScreenPointOf(brenna, "Brenna's row"));
        p.WaitForLog("demo: hero card Brenna");
        Assert.Equal("Brenna", p.TextOf(Screen, "Detail/Card/Name"));
        Assert.Equal("Level 3", p.TextOf(Screen, "Detail/Card/Level"));
        var figure = p.Get<SkeletonGraphic>(Screen, "Detail/Card/Stage/Hero");
        Assert.Equal("ranger", figure.skeleton!.skin!.name);
        Assert.Equal("attack", figure.AnimationState!.GetCurrent(0)!.animation.name);

        p.Step("level up");
        p.Tap(Screen, "Detail/Card/LevelUpButton");
        p.WaitForLog("demo: hero 102 at level 4");
        Assert.Equal(4, ServerLevel(_rig, "Bea", 102));
        Assert.Equal("Level 4", p.TextOf(Screen, "Detail/Card/Level"));
        Assert.StartsWith("Attack  48  <color=#8fe39a>→ 51</color>", p.TextOf(Screen, "Detail/Card/Stats"));
        // One tap has to reach three places: the server, the open card and the row in the list
        // behind it.
        Assert.Equal("Level 4", Text(Rows().First(r => Text(r, "Name") == "Brenna"), "Level"));

        p.Step("to the top level");
        p.Tap(Screen, "Detail/Card/CloseButton");
        p.Tap(Screen, "TopBar/BackButton");
        // The list is closed before the server raises Aldric directly, without the client taking
        // part. The loop stops one below the top, at 29, which leaves the last level-up to the
        // button and makes the reopened list prove that it fetches levels again.
        p.WaitForScreen("CityHud");
        while (ServerLevel(_rig, "Bea", 101) < HeroRoster.MaxLevel - 1) _rig.Stack.Game.Heroes.LevelUp("Bea", Encoding.UTF8.GetBytes("101"));
        // this time through the city's hero hall and its panel's action
        var camera = GameObject.Find("CityCamera")!.GetComponent<Camera>()!;
        p.Tap(p.ScreenPointOf(camera, GameObject.Find("Tavern")!.GetComponent<BoxCollider>()!.bounds.center));
        p.WaitForLog("demo: building panel tavern");
        p.Tap("BuildingPanel", "Card/ActionButton");
        p.WaitFor(() => Text(Rows()[0], "Level") == "Level 29", "the server's new level on the list");
        p.Tap(p.ScreenPointOf(Rows()[0], "Aldric's row"));
        p.WaitForLog("demo: hero card Aldric");
        p.Tap(Screen, "Detail/Card/LevelUpButton");
        p.WaitForLog("demo: hero 101 at level 30");
        // Level 30 has no next level, so the button changes its label and goes dead, and the stats
        // lose the arrow that led from 48 to 51 on Brenna's card.
        Assert.Equal("Top level", p.TextOf(Screen, "Detail/Card/LevelUpButton/Text"));
        Assert.False(p.Get<Button>(Screen, "Detail/Card/LevelUpButton").interactable);
        Assert.DoesNotContain("→", p.TextOf(Screen, "Detail/Card/Stats"));
    }
}
