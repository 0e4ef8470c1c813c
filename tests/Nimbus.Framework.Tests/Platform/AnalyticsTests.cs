using Nimbus.DevServer.Collector;
using Nimbus.Engine;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Platform.Analytics;
using Nimbus.Framework.Tests.Boot;

namespace Nimbus.Framework.Tests.Platform;

/// <summary>The desktop's analytics events through the on-disk queue to the real collector on loopback.</summary>
[Collection("Engine")]
public sealed class AnalyticsTests : IAsyncLifetime
{
    private readonly ConfigFixture _config = new(PlatformProfile.Android);
    private CollectorService _collector = null!;
    private string Database => Path.Combine(_config.Root, "collector.db");
    private string QueueFolder => GamePath.DataPath + "analytics/events";

    public async Task InitializeAsync()
    {
        _collector = await CollectorService.StartAsync(Database);
        Use(new AnalyticsSettings { Url = _collector.Url, BatchEvents = 50 });
    }

    public async Task DisposeAsync()
    {
        await _collector.DisposeAsync();
        _config.Dispose();
    }

    private static void Use(AnalyticsSettings settings) => DesktopAnalytics.Settings = settings;

    private static Task<int> Flush() => DesktopAnalytics.FlushAsync(DesktopAnalytics.Queue!, DesktopAnalytics.Settings);

    private static void TrackMany(int count)
    {
        for (int i = 0; i < count; i++) DesktopAnalytics.Track("tapdb", "e" + i, "{\"i\":" + i + "}");
    }

    [Fact]
    public async Task Events_wait_while_the_collector_is_away_and_arrive_once_in_batches()
    {
        TrackMany(120);
        _collector.Offline = true;
        Assert.Equal(-1, await Flush());
        Assert.Equal(120, DesktopAnalytics.Queue!.Count);

        // the collector stops and comes back on another port with the same database
        await _collector.DisposeAsync();
        _collector = await CollectorService.StartAsync(Database);
        Use(DesktopAnalytics.Settings with { Url = _collector.Url });
        Assert.Equal(120, DesktopAnalytics.Queue!.Count);   // read back from disk

        Assert.Equal(120, await Flush());
        Assert.Equal(0, DesktopAnalytics.Queue.Count);
        Assert.Equal(120, _collector.Store.EventCount);
        Assert.Equal(["e119", "e118"], _collector.Store.LatestEvents(2).Select(e => e.Name));
    }

    [Fact]
    public async Task A_batch_whose_answer_was_lost_is_sent_again_and_stored_once()
    {
        TrackMany(10);
        var batch = DesktopAnalytics.Queue!.Oldest(10);
        // the collector took this batch but its answer never reached the client
        await CollectorClient.PostAsync(_collector.Url + "/events", "{\"events\":[" + string.Join(",", batch.Select(b => b.json)) + "]}");
        Assert.Equal(10, DesktopAnalytics.Queue.Count);

        Assert.Equal(10, await Flush());
        Assert.Equal(10, _collector.Store.EventCount);
    }

    [Theory]
    [InlineData(5, 1024 * 1024, 5)]
    [InlineData(1000, 600, 3)]   // each event is a little under 200 bytes
    public void The_queue_refuses_events_past_its_bounds(int events, int bytes, int kept)
    {
        Use(DesktopAnalytics.Settings with { QueueEvents = events, QueueBytes = bytes });
        using var log = new LogCapture();
        TrackMany(8);
        Assert.Equal(kept, DesktopAnalytics.Queue!.Count);
        Assert.Equal(8 - kept, log.Texts(LogType.Error).Count(t => t.StartsWith("analytics queue full")));
    }

    [Fact]
    public async Task Events_of_a_killed_client_are_sent_on_the_next_start()
    {
        // the killed client had no collector to reach
        AnalyticsProbe.RunUntilKilled(_config.DataPath, "http://127.0.0.1:9/collect",
            () => Directory.Exists(QueueFolder) && Directory.GetFiles(QueueFolder, "*.event").Length >= 40);

        Use(DesktopAnalytics.Settings);   // the next start reads the queue afresh
        int queued = DesktopAnalytics.Queue!.Count;
        Assert.True(queued >= 40);
        Assert.Empty(Directory.GetFiles(QueueFolder, "*.tmp"));
        Assert.Equal(queued, await Flush());
        Assert.Equal(queued, _collector.Store.EventCount);
        Assert.Equal(queued, _collector.Store.LatestEvents(queued).Select(e => e.Name).Distinct().Count());
    }

    [Fact]
    public void The_gates_feed_the_queue_only_while_their_service_is_on()
    {
        TapDBManager.trackEvent("off", "{}");
        ThinkingDataManager.Track("off", "{}");
        Assert.Equal(0, DesktopAnalytics.Queue!.Count);

        TapDBManager.isOpen = true;
        TapDBManager.setUser("u-1");
        TapDBManager.trackEvent("battle_won", "{\"stars\":3}");
        ThinkingDataManager.isOpen = true;
        AppInfoCS.initConfig();
        ThinkingDataManager.Init();   // already open: nothing more
        Assert.Single(DesktopAnalytics.Queue.Oldest(10));
        Assert.Contains("\"user\":\"u-1\"", DesktopAnalytics.Queue.Oldest(1)[0].json);
    }
}
