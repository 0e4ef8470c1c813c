using Nimbus.DevServer.Directory;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using static Nimbus.App.Tests.Screens.ClientProcess;

namespace Nimbus.App.Tests.Screens;

/// <summary>The boot screens as the client draws them in a window on the virtual screen.</summary>
public class BootScreenTests
{
    private static int Count(Texture2D shot, int y, int x0, int x1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int x = x0; x < x1; x++) if (match(Pixel(shot, x, y))) n++;
        return n;
    }

    private static bool White(Color32 c) => c.r > 220 && c.g > 220 && c.b > 220;

    [SkippableFact]
    public void Splash_shows_the_title_picture()
    {
        var (shot, log) = Run("splash", ["splash splash_1.jpg faded in"]);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.True(Near(Pixel(shot, 20, 20), 0x0d, 0x21, 0x44), "dark sky at the top left\n" + log);
        Assert.True(Count(shot, 300, 380, 900, White) > 60, "the white title across the middle");
    }

    [SkippableFact]
    public async Task Loading_screen_shows_background_logo_status_and_bar()
    {
        // A directory that answers late keeps the client on the loading screen.
        await using var directory = await DirectoryService.StartAsync(DirectoryConfig.ForLocalStack(
            ["http://127.0.0.1:9"], "Develop", ["127.0.0.1:9"], ["http://127.0.0.1:9"], "http://127.0.0.1:9/notice"));
        directory.Switches.Delay = TimeSpan.FromSeconds(30);
        var (shot, log) = Run("loading", ["TryStart OK"], "--server", directory.Url);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.Contains("TryStart OK", log);
        Assert.True(Near(Pixel(shot, 640, 20), 0x7e, 0xc8, 0xf4), "sky blue background");
        Assert.True(Count(shot, 85, 40, 340, c => Near(c, 0x10, 0x28, 0x4f)) > 40, "the dark logo at the upper left");
        int status = Enumerable.Range(606, 32).Sum(y => Count(shot, y, 500, 780, c => c.r > 200 && c.g > 200 && c.b > 200));
        Assert.True(status > 40, "the status line above the bar: " + status);
        Assert.True(Count(shot, 675, 240, 1040, c => c.r > 150 && c.g > 150 && c.b > 160) > 4, "the bar's outline");
    }

    [SkippableFact]
    public async Task Server_closed_alert_is_drawn_over_the_loading_screen()
    {
        await using var directory = await DirectoryService.StartAsync(DirectoryConfig.ForLocalStack(
            ["http://127.0.0.1:9"], "Develop", ["127.0.0.1:9"], ["http://127.0.0.1:9"], "http://127.0.0.1:9/notice"));
        directory.Switches.ServerStatus = 1;
        var (shot, log) = Run("alert", ["server_status:1"], "--no-splash", "--server", directory.Url);
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.Contains("server_status:1", log);
        Assert.True(Count(shot, 360, 0, 200, c => c.r < 90 && c.g < 110) > 150, "the dimmed background at the left");
        Assert.True(Count(shot, 336, 400, 880, White) > 20, "the message in the box");
        Assert.True(Count(shot, 452, 548, 732, c => c.b > 200 && c.r < 120) > 80, "the blue retry button");
        Assert.True(Near(Pixel(shot, 545, 442), 0x2a, 0x38, 0x55, 60), "its rounded corner shows the box, not black");
    }

    [SkippableFact]
    public void Chooser_shows_the_local_servers_over_the_loading_screen()
    {
        var (shot, log) = Run("chooser", ["GetMetaValue:http_view__1"], "--no-splash", "--chooser");
        Skip.If(shot == null, "no usable display for the client window:\n" + log);
        Assert.DoesNotContain("TryStart OK", log);                      // waits for a choice
        Assert.True(Count(shot, 385, 548, 732, c => c.b > 200 && c.r < 120) > 80, "the blue enter button");
        Assert.True(Count(shot, 307, 460, 820, c => c.r > 120 && c.r < 190 && Math.Abs(c.r - c.b) < 30) > 100, "the grey dropdown");
        Assert.True(Count(shot, 307, 600, 680, White) > 5, "the dropdown's first server name");
    }
}
