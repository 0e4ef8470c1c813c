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
        string? language = null, bool battle = false, int framesAfter = 1)
    {
        var environment = new Dictionary<string, string> { ["NIMBUS_PACKAGE_ROOT"] = Path.Combine(rig.BuildDir, "package") };
        if (autoLogin != null) environment["NIMBUS_DEMO_LOGIN"] = autoLogin;
        if (map) environment["NIMBUS_DEMO_MAP"] = "1";
        if (language != null) environment["NIMBUS_DEMO_LANGUAGE"] = language;
        if (battle) environment["NIMBUS_DEMO_BATTLE"] = "1";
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
    public async Task Lobby_shows_the_player_and_the_chat_of_another_player()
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
        var (shot, log) = RunClient(rig, "demo-lobby", ["demo: chat line Bea: hello Ada", "demo: hero hits for"], autoLogin: "Ada@1");
        clientEnded.Cancel();
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        await Task.WhenAny(greet, Task.Delay(TimeSpan.FromSeconds(5)));
        Assert.True(greet.IsCompletedSuccessfully, "the client logged in on the game server\n" + log);
        Assert.Contains("demo: lobby shown for Ada", log);
        Assert.Contains("demo: chat line Bea: hello Ada, meet me at 12,8", log);
        Assert.True(Near(Pixel(shot, 640, 20), 0x0f, 0x19, 0x30, 12), "the opaque top bar");
        Assert.True(Count(shot, 36, 30, 90, Light) > 10, "the player's name at the top left");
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
        var (shot, log) = RunClient(rig, "demo-worldmap", ["demo: army marches on"], autoLogin: "Ada@1", map: true,
            framesAfter: 45);   // the fog fades to its first view over 30 frames
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.True(log.Contains("demo: world map shown, navigation mesh true"), log);
        Assert.Contains("demo: army marches on Den3 by", log);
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
        Assert.Contains("demo: camp fire burning, loop true", log);
        Assert.Contains("demo: fireball flies on a curve of 30 segments", log);
        Assert.Contains("demo: fireball hits Goblin", log);
        Assert.Contains("demo: hit spark with sound hit", log);
        Assert.Contains("demo: radial blur on the hit", log);
        Assert.Contains("demo: chain lightning from Hero to Goblin", log);
        Assert.Contains("demo: battle result Victory, camp fire particles ", log);
        Assert.DoesNotContain("demo: battle result Victory, camp fire particles 0\n", log);
        // the far ground fades into the grey-blue fog, the near ground keeps its green
        var near = Pixel(shot, 640, 650);
        var far = Pixel(shot, 640, 232);
        Assert.True(near.g > near.b + 60, $"the near ground is green {near}");
        Assert.True(far.b > near.b + 30 && far.g - far.b < near.g - near.b - 30, $"the far ground in the fog {far} against {near}");
        Assert.True(Count(shot, 116, 560, 720, c => c.r > 200 && c.g > 170 && c.b < 120) > 15, "the yellow Victory line");
        // the camp fire's flames over the ground between the fighters
        Assert.True(CountIn(shot, 530, 250, 670, 400, c => c.r > 200 && c.g < 190 && c.b < 90) > 150, "the camp fire's particles");
        // its point light warms the ground beside it, not the ground farther off
        var glow = Pixel(shot, 700, 340);
        var plain = Pixel(shot, 420, 345);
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
        // the window over the darkened lobby: its panel, the blue language and log buttons with their labels
        Assert.True(Near(Pixel(shot, 640, 200), 0x17, 0x24, 0x42, 16), $"the settings window {Pixel(shot, 640, 200)}");
        var language = Pixel(shot, 700, 260);
        Assert.True(language.b > 180 && language.b > language.r + 100, $"the blue language button {language}");
        // the lobby's camp stays open under the window's veil: its hero is drawn dimmed, never over the veil
        Assert.True(CountIn(shot, 955, 330, 1100, 460, c => c.b > 50 && c.b > c.r + 30) > 100, "the dimmed hero's tunic under the veil");
        Assert.True(CountIn(shot, 955, 330, 1100, 460, c => c.b > 120 && c.b > c.r + 50) < 20, "no bright tunic over the veil");
        Assert.True(Count(shot, 272, 720, 830, Light) > 10, "the language button's label");
        Assert.True(Count(shot, 198, 600, 680, Light) > 10, "the window's title");
    }

    private static bool GoblinSkin(Color32 c) => c.g > 60 && c.g > c.b + 40 && (c.g > c.r + 30 || c.r > c.g + 20);

    private static int CountIn(Texture2D shot, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) n += Count(shot, y, x0, x1, match);
        return n;
    }
}
