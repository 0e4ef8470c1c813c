using System.Numerics;
using Nimbus.Engine;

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
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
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
        Reporter.Entry[] before = reporter.Entries;
        Nimbus.Engine.Object.DestroyImmediate(reporter.gameObject);
        Debug.Log("after the viewer");
        Assert.Equal(before.Length, reporter.Entries.Length);
    }
}
