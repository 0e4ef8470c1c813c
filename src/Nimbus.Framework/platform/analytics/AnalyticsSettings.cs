namespace Nimbus.Framework.Platform.Analytics;

/// <summary>
/// Where the desktop's analytics events and crash reports go, and the bounds of what waits on disk: the
/// "collector" object of the build settings.
/// </summary>
public sealed record AnalyticsSettings
{
    /// <summary>The collector's base address ("url"); empty: nothing is collected.</summary>
    public string Url { get; init; } = "";

    /// <summary>Events sent in one request ("batch_events").</summary>
    public int BatchEvents { get; init; } = 50;

    /// <summary>Events waiting on disk at most ("queue_events"); past it a new event is dropped with an error line.</summary>
    public int QueueEvents { get; init; } = 2000;

    /// <summary>Bytes of events waiting on disk at most ("queue_bytes").</summary>
    public int QueueBytes { get; init; } = 1024 * 1024;

    /// <summary>Seconds between two sends of what waits ("flush_seconds").</summary>
    public int FlushSeconds { get; init; } = 5;

    /// <summary>Crash files waiting for upload at most ("crash_files"); the oldest goes first.</summary>
    public int CrashFiles { get; init; } = 20;

    /// <summary>Latest log lines a crash report carries ("crash_log_lines").</summary>
    public int CrashLogLines { get; init; } = 50;

    public static AnalyticsSettings From(BuildSettings settings)
    {
        var defaults = new AnalyticsSettings();
        return new AnalyticsSettings
        {
            Url = settings.GetString("collector.url").TrimEnd('/'),
            BatchEvents = settings.GetInt("collector.batch_events", defaults.BatchEvents),
            QueueEvents = settings.GetInt("collector.queue_events", defaults.QueueEvents),
            QueueBytes = settings.GetInt("collector.queue_bytes", defaults.QueueBytes),
            FlushSeconds = settings.GetInt("collector.flush_seconds", defaults.FlushSeconds),
            CrashFiles = settings.GetInt("collector.crash_files", defaults.CrashFiles),
            CrashLogLines = settings.GetInt("collector.crash_log_lines", defaults.CrashLogLines),
        };
    }
}
