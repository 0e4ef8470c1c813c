using System.Numerics;
using Nimbus.Engine;
using Nimbus.Framework.Platform;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public sealed class ReporterTests : IDisposable
{
    private readonly ConfigFixture config = new();
    private readonly Reporter reporter;

    public ReporterTests()
    {
        Resources.Register("Reporter", () =>
        {
            var go = new GameObject("Reporter");
            go.SetActive(false);
            go.AddComponent<Reporter>();
            return go;
        });
        AppConst.enableReporter = true;
        Util.CheckShowReport();
        reporter = Util.reporterGo!.GetComponent<Reporter>()!;
    }

    public void Dispose() => config.Dispose();

    [Fact]
    public void Keeps_the_latest_lines_of_every_level_and_thread()
    {
        reporter.Clear();
        MyLog.Log("hello");
        MyLog.LogWarning("careful");
        MyLog.LogError("broken");
        var worker = new Thread(() => MyLog.Log("from a worker"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)));
        Assert.Equal((2, 1, 1), reporter.Counts);
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Log], reporter.Entries.Select(e => e.type));
        Assert.EndsWith("from a worker", reporter.Entries[^1].text);

        for (int i = 0; i < Reporter.MaxEntries + 10; i++)
            Debug.Log("line " + i);
        Assert.Equal(Reporter.MaxEntries, reporter.Entries.Length);
        Assert.Equal("line " + (Reporter.MaxEntries + 9), reporter.Entries[^1].text);
    }

    [Fact]
    public void The_counter_button_opens_the_list()
    {
        Assert.False(reporter.isOpen);
        InputFeed.MouseMove(new Vector2(Screen.width - 30, Screen.height - 30));   // the counter, top right
        config.Host.Step();
        InputFeed.MouseButton(0, true);
        config.Host.Step();
        InputFeed.MouseButton(0, false);
        config.Host.Step();
        Assert.True(reporter.isOpen);
        config.Host.RunFrames(2);   // drawing the open list
    }

    [Fact]
    public void A_destroyed_viewer_stops_listening()
    {
        var before = reporter.Entries;
        Nimbus.Engine.Object.DestroyImmediate(reporter.gameObject);
        Debug.Log("after the viewer");
        Assert.Equal(before.Length, reporter.Entries.Length);
    }

    private void Lines()
    {
        reporter.Clear();
        Debug.Log("hello world");
        Debug.LogWarning("careful now");
        Debug.LogError("broken World");
        try
        {
            throw new InvalidOperationException("NullRef in the lobby");
        }
        catch (InvalidOperationException e)
        {
            Debug.LogException(e);
        }
    }

    [Theory]
    [InlineData("", true, true, true, "hello world|careful now|broken World|System.InvalidOperationException: NullRef in the lobby")]
    [InlineData("", false, true, true, "careful now|broken World|System.InvalidOperationException: NullRef in the lobby")]
    [InlineData("", true, true, false, "hello world|careful now")]
    [InlineData("WORLD", true, true, true, "hello world|broken World")]
    [InlineData("world", true, true, false, "hello world")]
    [InlineData("lobby", true, false, true, "System.InvalidOperationException: NullRef in the lobby")]
    [InlineData("nothing", true, true, true, "")]
    public void Kinds_and_the_search_choose_the_lines_shown(string search, bool logs, bool warnings, bool errors, string shown)
    {
        Lines();
        var console = reporter.Console;
        console.search = search;
        console.SetShown(LogKind.Log, logs);
        console.SetShown(LogKind.Warning, warnings);
        console.SetShown(LogKind.Error, errors);
        Assert.Equal(shown, string.Join("|", console.Visible().Select(e => e.text)));
        Assert.Equal((1, 1, 2), reporter.Counts);   // the counts do not follow the filters
    }

    [Fact]
    public void The_selected_line_shows_and_copies_its_stack()
    {
        Lines();
        var console = reporter.Console;
        console.selected = console.Visible().Single(e => e.type == LogType.Exception);
        reporter.isOpen = true;
        config.Host.RunFrames(2);
        reporter.CopyToClipboard();
        Assert.StartsWith("[Exception] System.InvalidOperationException: NullRef in the lobby\n", ClipBoard.GetText());
        Assert.Contains(nameof(ReporterTests) + "." + nameof(Lines), ClipBoard.GetText());   // where it was thrown

        console.SetShown(LogKind.Error, false);   // hiding its kind drops the selection
        Assert.Null(console.selected);
        reporter.CopyToClipboard();
        Assert.Equal("[Log] hello world\n[Warning] careful now", ClipBoard.GetText());

        reporter.Clear();
        Assert.Empty(console.Visible());
        Assert.Equal((0, 0, 0), reporter.Counts);
    }

    private void Tap(Vector2 topDown)
    {
        InputFeed.MouseMove(new Vector2(topDown.X, Screen.height - topDown.Y));
        InputFeed.MouseButton(0, true);
        config.Host.Step(0.1);
        InputFeed.MouseButton(0, false);
        config.Host.Step(0.1);
    }

    [Fact]
    public void Three_quick_taps_in_the_top_left_corner_open_the_console()
    {
        Tap(new Vector2(40, 40));
        Tap(new Vector2(40, 40));
        config.Host.Step(1.5);   // too slow: the gesture starts again
        Tap(new Vector2(40, 40));
        Assert.False(reporter.isOpen);
        Tap(new Vector2(300, 300));   // outside the corner
        Tap(new Vector2(40, 40));
        Assert.False(reporter.isOpen);
        Tap(new Vector2(40, 40));
        Assert.True(reporter.isOpen);
    }
}
