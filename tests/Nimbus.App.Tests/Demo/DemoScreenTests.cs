using Nimbus.App.Tests.Boot;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using static Nimbus.App.Tests.Screens.ClientProcess;

namespace Nimbus.App.Tests.Demo;

/// <summary>The demo game's screens as the client draws them in a window on the virtual screen.</summary>
[Collection("Engine")]
public sealed class DemoScreenTests
{
    private static int Count(Texture2D shot, int y, int x0, int x1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int x = x0; x < x1; x++) if (match(Pixel(shot, x, y))) n++;
        return n;
    }

    private static bool Light(Color32 c) => c.r > 200 && c.g > 200 && c.b > 200;

    // The client runs on the game content as built now, against the rig's local stack.
    private static (Texture2D? shot, string log) RunClient(BootRig rig, string name, string[] until, string? autoLogin = null, bool map = false,
        string? language = null, bool battle = false, bool chat = false, string? building = null, int framesAfter = 1, string? march = null, bool heroes = false, int heroCard = 0)
    {
        var environment = new Dictionary<string, string> { ["NIMBUS_PACKAGE_ROOT"] = Path.Combine(rig.BuildDir, "package") };
        if (autoLogin != null) environment["NIMBUS_DEMO_LOGIN"] = autoLogin;
        if (map) environment["NIMBUS_DEMO_MAP"] = "1";
        if (language != null) environment["NIMBUS_DEMO_LANGUAGE"] = language;
        if (battle) environment["NIMBUS_DEMO_BATTLE"] = "1";
        if (chat) environment["NIMBUS_DEMO_CHAT"] = "1";
        if (building != null) environment["NIMBUS_DEMO_BUILDING"] = building;
        if (march != null) environment["NIMBUS_DEMO_MARCH"] = march;
        if (heroes) environment["NIMBUS_DEMO_HEROES"] = "1";
        if (heroCard > 0) environment["NIMBUS_DEMO_HERO"] = heroCard.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Run(name, until, environment, "--no-splash", "--server", rig.Stack.Urls["directory"],
            "--screenshot-frames", framesAfter.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public async Task Login_screen_shows_the_servers_the_name_field_and_enter()
    {
        await using var rig = await BootRig.StartAsync();
        var (shot, log) = RunClient(rig, "demo-login", ["demo: login shown"]);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.Contains("demo: login shown", log);
        Assert.Contains("demo: curve library kept under RootCache", log);
        Assert.True(Count(shot, 70, 540, 740, Light) > 30, "the title\n" + log);
        Assert.True(Near(Pixel(shot, 640, 245), 0x40, 0x70, 0xc4, 25), "the first server is chosen (blue row)");
        Assert.True(Near(Pixel(shot, 640, 302), 0x2c, 0x3d, 0x61, 25), "the second server row is plain");
        Assert.True(Count(shot, 258, 440, 560, Light) > 15, "the first server's name");
        Assert.True(Near(Pixel(shot, 800, 422), 0xff, 0xff, 0xff, 10), "the white name field");
        Assert.True(Count(shot, 422, 428, 520, c => c.r < 190) > 10, "its grey hint");
        Assert.True(Near(Pixel(shot, 540, 516), 0x40, 0x80, 0xe0, 40), "the blue enter button");
        Assert.True(Count(shot, 516, 600, 680, Light) > 15, "its label");
    }

    [SkippableFact]
    public async Task First_start_shows_the_town_under_the_guide_with_the_town_hall_in_its_light()
    {
        await using var rig = await BootRig.StartAsync();
        var (shot, log) = RunClient(rig, "demo-city", ["demo: guide step 29 townhall"], autoLogin: "Ada@1", framesAfter: 3);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.Contains("demo: city dressed with 22 objects, 22 light-mapped, fog true", log);
        Assert.Contains("demo: guide step 29 townhall", log);
        // the town hall's blue roof shows bright through the hole, inside the guide's gold ring
        var roof = Pixel(shot, 600, 180);
        Assert.True(roof.b > 150 && roof.b > roof.r + 60, $"the town hall's roof {roof}");
        Assert.True(CountIn(shot, 550, 40, 740, 300, c => c.r > 230 && c.g > 190 && c.b < 150) > 300, "the gold ring round the hole");
        // everything else lies under the dark sheet: the grass, the tavern, the HUD
        var grass = Pixel(shot, 150, 450);
        Assert.True(grass.g < 90 && grass.g > grass.r + 15, $"the grass under the sheet {grass}");
        Assert.True(CountIn(shot, 0, 380, 1280, 720, c => c.g > 110) < 2000, "nothing bright outside the hole");
        // the tip under the town hall
        Assert.True(Count(shot, 343, 480, 800, Light) > 30, "the guide's tip");
    }

    [SkippableFact]
    public async Task Building_panel_shows_its_outlined_title_level_and_buttons_over_the_dimmed_town()
    {
        await using var rig = await BootRig.StartAsync();
        var (shot, log) = RunClient(rig, "demo-building", ["demo: building panel tavern level 1"], autoLogin: "Ada@1", building: "tavern", framesAfter: 10);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.Contains("demo: building panel tavern level 1", log);
        // the gold title on the bronze header, ringed by its dark outline
        Assert.True(Count(shot, 241, 560, 720, c => c.r > 220 && c.g > 170 && c.b < 150) > 30, "the gold title");
        Assert.True(Count(shot, 241, 560, 720, c => c.r < 70 && c.g < 60 && c.b < 50) > 10, "the title's outline");
        var header = Pixel(shot, 420, 241);
        Assert.True(header.r > 120 && header.r > header.b + 60, $"the bronze header {header}");
        Assert.True(Count(shot, 307, 600, 680, c => c.b > 200 && c.r > 120) > 8, "the level line");
        Assert.True(Count(shot, 343, 380, 900, Light) > 60, "the description");
        var upgrade = Pixel(shot, 450, 495);
        Assert.True(upgrade.g > 100 && upgrade.g > upgrade.r + 40, $"the green upgrade button {upgrade}");
        var action = Pixel(shot, 720, 495);
        Assert.True(action.b > 160 && action.b > action.r + 80, $"the blue action button {action}");
        Assert.True(Count(shot, 495, 720, 820, Light) > 15, "the action button's label");
    }

    [SkippableFact]
    public async Task Chat_window_over_the_city_shows_the_chat_of_another_player()
    {
        await using var rig = await BootRig.StartAsync();
        using var bea = ChatPeer.Login(rig.Stack.Urls["game"], "Bea");
        // once the client has logged in, the other player greets it
        using var clientEnded = new CancellationTokenSource();
        var greet = Task.Run(async () =>
        {
            while (!rig.Stack.Game.Sessions.Any(s => s.PlayerName == "Ada")) await Task.Delay(20, clientEnded.Token);
            bea.Send("chat", "hello Ada, meet me at 12,8");
        });
        var (shot, log) = RunClient(rig, "demo-chat", ["demo: chat line Bea: hello Ada", "demo: hero hits for"], autoLogin: "Ada@1", chat: true);
        clientEnded.Cancel();
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        await Task.WhenAny(greet, Task.Delay(TimeSpan.FromSeconds(5)));
        Assert.True(greet.IsCompletedSuccessfully, "the client logged in on the game server\n" + log);
        Assert.Contains("demo: chat shown for Ada", log);
        Assert.Contains("demo: chat line Bea: hello Ada, meet me at 12,8", log);
        Assert.True(Near(Pixel(shot, 640, 20), 0x0f, 0x19, 0x30, 12), "the opaque top bar");
        Assert.True(Count(shot, 36, 30, 90, Light) > 10, "the window's title at the top left");
        Assert.True(Near(Pixel(shot, 640, 300), 0x1b, 0x27, 0x42, 12), "the chat box");
        Assert.True(Count(shot, 556, 100, 260, Light) > 12, "the latest chat line at the bottom of the box\n" + log);
        // the speaker's name and the map coordinate are links, each in its own colour
        Assert.True(Count(shot, 556, 56, 95, c => c.r > 200 && c.g > 180 && c.b < 170) > 5, "the speaker's name as a link");
        Assert.True(Count(shot, 556, 262, 300, c => c.b > 200 && c.r < 170) > 5, "the coordinate as a link");
        Assert.True(Near(Pixel(shot, 923, 640), 0x40, 0x80, 0xe0, 40), "the blue send button");
        Assert.True(Near(Pixel(shot, 200, 656), 0xff, 0xff, 0xff, 10), "the white chat field");
        // the camp beside the chat: the hero's blue tunic, the goblin's green head, and the hero's strikes reaching the script
        Assert.Contains("demo: camp shown", log);
        Assert.Contains("demo: hero hits for 12 (slash)", log);
        // the shot is taken as the hero strikes: its tunic is found anywhere it reaches
        Assert.True(CountIn(shot, 940, 330, 1130, 460, c => c.b > 120 && c.b > c.r + 50) > 300, "the hero's tunic in the camp");
        // the goblin paces and flinches red when hit: its head is found anywhere on its path, green or tinted
        Assert.True(CountIn(shot, 1060, 360, 1224, 500, GoblinSkin) > 150, "the goblin's head in the camp");
    }

    [SkippableFact]
    public async Task World_map_opens_the_fog_round_the_marching_army()
    {
        await using var rig = await BootRig.StartAsync();
        // the far den: the army is still on its way when the screenshot is taken
        var (shot, log) = RunClient(rig, "demo-worldmap", ["demo: army marches on"], autoLogin: "Ada@1", map: true,
            framesAfter: 45, march: "Den8");   // the fog fades to its first view over 30 frames
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.True(log.Contains("demo: world map shown, navigation mesh true"), log);
        Assert.Contains("demo: army marches on Den8 by", log);
        // lit ground round the army, dark fog on the far side of the map, the bar and its Back button over it
        Assert.True(CountIn(shot, 0, 80, 1280, 700, c => c.g > 110 && c.g > c.r + 30 && c.g > c.b + 40) > 4000, "the lit ground round the army");
        Assert.True(CountIn(shot, 850, 100, 1150, 250, c => c.r < 40 && c.g < 60 && c.b < 70) > 15000, "the unseen ground under the fog");
        var back = Pixel(shot, 1115, 20);
        Assert.True(back.b > 180 && back.b > back.r + 80, $"the blue Back button {back}");
    }

    [SkippableFact]
    public async Task Battle_throws_a_fireball_and_lightning_at_the_goblin_in_the_fogged_field()
    {
        await using var rig = await BootRig.StartAsync();
        var (shot, log) = RunClient(rig, "demo-battle", ["demo: battle result Victory"], autoLogin: "Ada@1", battle: true);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.True(log.Contains("demo: battle scene Battle dressed with 7 objects, 7 light-mapped, fog true"), log);
        Assert.Contains("demo: camp fire burning, loop true, crackling fire (1 channel, 22050 Hz), playing true", log);
        Assert.Contains("demo: fireball flies on a curve of 30 segments", log);
        Assert.Contains("demo: fireball hits Goblin for 30", log);
        Assert.Contains("demo: hit spark with sound hit, flash on a timeline of 0.8 s", log);
        Assert.Contains("demo: radial blur on the hit", log);
        Assert.Contains("demo: chain lightning from Hero to Goblin", log);
        Assert.Contains("demo: goblin strikes the hero for 8", log);
        Assert.Contains("demo: battle result Victory against Goblins, camp fire particles ", log);
        Assert.DoesNotContain("demo: battle result Victory against Goblins, camp fire particles 0\n", log);
        // the far ground fades into the grey-blue fog, the near ground keeps its green
        var near = Pixel(shot, 640, 650);
        var far = Pixel(shot, 640, 232);
        Assert.True(near.g > near.b + 60, $"the near ground is green {near}");
        Assert.True(far.b > near.b + 30 && far.g - far.b < near.g - near.b - 30, $"the far ground in the fog {far} against {near}");
        Assert.True(Count(shot, 116, 560, 720, c => c.r > 200 && c.g > 170 && c.b < 120) > 15, "the yellow Victory line");
        // the camp fire's flames over the ground between the fighters
        Assert.True(CountIn(shot, 530, 250, 670, 400, c => c.r > 200 && c.g < 190 && c.b < 90) > 150, "the camp fire's particles");
        // its point light warms the ground beside it, not the ground farther off
        var glow = Pixel(shot, 680, 330);
        var plain = Pixel(shot, 1000, 340);
        Assert.True(glow.r > plain.r + 12 && glow.g > plain.g + 8, $"the camp fire's glow {glow} against {plain}");
    }

    [SkippableFact]
    public async Task Settings_switch_every_screen_to_chinese_at_once()
    {
        await using var rig = await BootRig.StartAsync();
        var (shot, log) = RunClient(rig, "demo-settings", ["demo: language zh_cn"], autoLogin: "Ada@1", language: "zh_cn");
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.Contains("demo: settings shown", log);
        Assert.Contains("demo: language zh_cn", log);
        // the window over the darkened city: its panel, the blue language and log buttons with their labels
        Assert.True(Near(Pixel(shot, 640, 200), 0x17, 0x24, 0x42, 16), $"the settings window {Pixel(shot, 640, 200)}");
        var language = Pixel(shot, 700, 260);
        Assert.True(language.b > 180 && language.b > language.r + 100, $"the blue language button {language}");
        // the city and its HUD lie under the window's veil, dimmed: the chat button's orange
        var chat = Pixel(shot, 820, 665);
        Assert.True(chat.r > chat.b + 30 && chat.r < 150, $"the dimmed chat button {chat}");
        Assert.True(Count(shot, 272, 720, 830, Light) > 10, "the language button's label");
        Assert.True(Count(shot, 198, 600, 680, Light) > 10, "the window's title");
    }

    [SkippableFact]
    public async Task Heroes_list_their_figures_levels_and_stats_in_a_masked_scroll_view()
    {
        await using var rig = await BootRig.StartAsync();
        var (shot, log) = RunClient(rig, "demo-heroes", ["demo: heroes listed"], autoLogin: "Ada@1", heroes: true, framesAfter: 3);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.Contains("demo: heroes shown, 14 heroes in", log);
        var listPanel = new Color32(27, 39, 66, 255);
        // the first row: the hero's blue tunic in its portrait, its name beside it
        Assert.True(CountIn(shot, 54, 108, 166, 195, c => c.b > 150 && c.b > c.r + 90) > 100, "the first hero's tunic in its portrait");
        Assert.True(Count(shot, 131, 185, 260, Light) > 15, "the first hero's name");
        Assert.True(CountIn(shot, 54, 550, 166, 640, GoblinSkin) > 300, "the fifth hero, a goblin");
        // the portrait's mask cuts the legs off above the gap between the rows, the list's mask the row cut by its bottom edge
        Assert.True(CountIn(shot, 54, 202, 166, 212, c => !Near(c, listPanel.r, listPanel.g, listPanel.b, 4)) == 0, "legs below the first portrait");
        Assert.True(CountIn(shot, 54, 678, 166, 682, c => c.r > 150) > 20, "the hair of the hero cut by the list's edge");
        Assert.True(CountIn(shot, 54, 683, 166, 689, c => !Near(c, listPanel.r, listPanel.g, listPanel.b, 4)) == 0, "the cut row below the list's edge");
    }

    [SkippableFact]
    public async Task Hero_card_shows_the_figure_large_with_its_stats_and_the_level_up_button()
    {
        await using var rig = await BootRig.StartAsync();
        var (shot, log) = RunClient(rig, "demo-hero-card", ["demo: hero card Brenna"], autoLogin: "Ada@1", heroes: true, heroCard: 2, framesAfter: 60);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.Contains("demo: hero card Brenna", log);
        // the ranger's green tunic and her face large on the stage, the stats beside her, the two buttons
        Assert.True(CountIn(shot, 330, 300, 480, 440, c => c.g > 110 && c.g > c.r + 50 && c.g > c.b + 50) > 1500, "the ranger's tunic");
        Assert.True(CountIn(shot, 380, 260, 440, 320, c => c.r > 200 && c.g > 150 && c.b > 110 && c.b < 170) > 800, "her face");
        Assert.True(CountIn(shot, 620, 240, 820, 370, Light) > 300, "the stats");
        Assert.True(CountIn(shot, 620, 240, 820, 370, c => c.g > 180 && c.r < 180 && c.b < 180) > 50, "the next level's stats in green");
        Assert.True(Count(shot, 555, 660, 760, Light) > 15, "the level-up button's label");
        Assert.True(Near(Pixel(shot, 900, 545), 0x28, 0x5f, 0xe1, 40), "the blue close button");
    }

    [SkippableFact]
    public async Task A_march_on_a_den_ends_in_the_servers_battle_and_its_result()
    {
        await using var rig = await BootRig.StartAsync();
        var (shot, log) = RunClient(rig, "demo-march-battle", ["demo: battle result Victory against Den1"], autoLogin: "Ada@1", map: true,
            march: "Den1", framesAfter: 5);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.Contains("demo: army marches on Den1 by", log);
        Assert.Contains("demo: battle at Den1: victory in", log);
        Assert.Contains("demo: chain lightning from Hero to Goblin", log);
        Assert.Contains("demo: battle result Victory against Den1", log);
        // the result over the field: the yellow title, the rewards panel with its Back button
        Assert.True(Count(shot, 116, 560, 720, c => c.r > 200 && c.g > 170 && c.b < 120) > 15, "the yellow Victory line");
        Assert.True(Near(Pixel(shot, 440, 560), 0x17, 0x24, 0x42, 16), $"the result panel {Pixel(shot, 440, 560)}");
        Assert.True(Count(shot, 428, 560, 720, c => c.r > 200 && c.g > 170 && c.b < 120) > 15, "the rewards line");
        var back = Pixel(shot, 600, 541);
        Assert.True(back.b > 180 && back.b > back.r + 80, $"the blue Back button {back}");
        // the hero is a skeleton: its blue tunic stands on the field
        Assert.True(CountIn(shot, 200, 300, 560, 560, c => c.b > 120 && c.b > c.r + 50 && c.g < 140) > 100, "the hero's tunic");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_battle_pack_comes_down_in_the_citys_top_bar_and_the_battle_waits_on_its_panel(bool enterBattle)
    {
        await using var rig = await BootRig.StartAsync();
        // one of the stage's files hangs half way: the stage stays under way while the screenshot is taken
        foreach (var host in rig.Stack.Cdn.Hosts)
        {
            host.Switches.StallPath = "sounds/battle.unity3d";
            host.Switches.StallAfterBytes = 20_000;
        }
        string[] until = enterBattle ? ["demo: waiting for stage battle"] : ["demo: hud shown for Ada"];
        var (shot, log) = RunClient(rig, enterBattle ? "demo-stage-wait" : "demo-stage-bar", until, autoLogin: "Ada@1",
            battle: enterBattle, framesAfter: 60);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.Contains("demo: stage battle starts", log);
        Assert.DoesNotContain("demo: stage battle ready", log);
        bool Fill(Color32 c) => c.g > 160 && c.g > c.r + 60 && c.g > c.b + 30;
        if (!enterBattle)
        {
            // the bar at the top of the city (under the first start's guide, which dims it): part filled in green, its
            // label over it
            Assert.True(Count(shot, 57, 457, 822, c => c.g > 50 && c.g > c.r + 25 && c.g > c.b + 5) > 20, $"the filled part of the bar {Pixel(shot, 470, 57)}");
            var rest = Pixel(shot, 800, 57);
            Assert.True(rest.r < 45 && rest.g < 60 && rest.b < 75, $"the part still to come {rest}");
            Assert.True(Count(shot, 36, 550, 730, c => c.b > 85 && c.b >= c.g && c.g >= c.r) > 10, $"the bar's label {Pixel(shot, 600, 36)}");
            return;
        }
        Assert.Contains("demo: waiting for stage battle", log);
        Assert.DoesNotContain("demo: battle scene Battle dressed", log);
        // the panel over the lobby: its frame, the bar part filled, the blue Back button
        Assert.True(Near(Pixel(shot, 640, 240), 0x17, 0x24, 0x42, 16), $"the panel {Pixel(shot, 640, 240)}");
        Assert.True(Count(shot, 350, 420, 860, Fill) > 20, "the filled part of the panel's bar");
        var back = Pixel(shot, 580, 437);
        Assert.True(back.b > 180 && back.b > back.r + 80, $"the blue Back button {back}");
    }

    private static bool GoblinSkin(Color32 c) => c.g > 60 && c.g > c.b + 40 && (c.g > c.r + 30 || c.r > c.g + 20);

    private static int CountIn(Texture2D shot, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) n += Count(shot, y, x0, x1, match);
        return n;
    }
}
