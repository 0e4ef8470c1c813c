using System.Globalization;
using System.Text.Json;
using Nimbus.Engine;

namespace Nimbus.Framework.Platform.Analytics;

/// <summary>
/// The analytics services' stand-in on the desktop: their events are queued on disk and sent in batches
/// to the collector named in the build settings; an event leaves the queue only once the collector has
/// acknowledged it, and the collector keeps each event once, so none is lost or counted twice.
/// </summary>
public static class DesktopAnalytics
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal AnalyticsSettings? settings;
        internal EventQueue? queue;
        internal string user = "";
        internal AnalyticsFlusher? flusher;
    }

    private static State S => Client.Current.desktopAnalytics;

    public static AnalyticsSettings Settings
    {
        get => S.settings ??= AnalyticsSettings.From(BuildSettings.Current);
        set
        {
            S.settings = value;
            S.queue = null;
        }
    }

    /// <summary>The events waiting on disk; null when no collector is configured.</summary>
    public static EventQueue? Queue
    {
        get
        {
            if (Settings.Url.Length == 0) return null;
            return S.queue ??= new EventQueue(GamePath.DataPath + "analytics/events", Settings.QueueEvents, Settings.QueueBytes);
        }
    }

    /// <summary>The account the next events belong to.</summary>
    public static string User { get => S.user; set => S.user = value ?? ""; }

    /// <summary>Starts sending what waits (from this run or an earlier one) now and then every few seconds.</summary>
    public static void Start()
    {
        if (Queue == null || S.flusher != null) return;
        var go = new GameObject("AnalyticsFlusher");
        Nimbus.Engine.Object.DontDestroyOnLoad(go);
        S.flusher = go.AddComponent<AnalyticsFlusher>();
    }

    /// <summary>Queues one event of a service; the properties are a JSON object text.</summary>
    public static void Track(string service, string name, string properties)
    {
        var queue = Queue;
        if (queue == null) return;
        string id = Guid.NewGuid().ToString("N");
        string json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["id"] = id,
            ["service"] = service,
            ["name"] = name,
            ["properties"] = properties,
            ["user"] = User,
            ["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
        });
        if (!queue.Enqueue(id, json))
            MyLog.LogError("analytics queue full (" + Settings.QueueEvents + " events or " + Settings.QueueBytes + " bytes): " + service + " event " + name + " dropped");
        Start();
    }

    /// <summary>Sends what waits in batches until the queue is empty or the collector fails; the number of events acknowledged.</summary>
    public static async Task<int> FlushAsync(EventQueue queue, AnalyticsSettings settings, CancellationToken cancel = default)
    {
        int sent = 0;
        while (!cancel.IsCancellationRequested)
        {
            var batch = queue.Oldest(settings.BatchEvents);
            if (batch.Count == 0) break;
            string body = "{\"events\":[" + string.Join(",", batch.Select(b => b.json)) + "]}";
            var accepted = await CollectorClient.PostAsync(settings.Url + "/events", body, cancel);
            if (accepted == null) return sent == 0 ? -1 : sent;
            queue.Remove(accepted);
            sent += batch.Count(b => accepted.Contains(b.id));
            if (!batch.Any(b => accepted.Contains(b.id))) break;
        }
        return sent;
    }
}

/// <summary>Sends the waiting analytics events every few seconds, one send at a time.</summary>
public sealed class AnalyticsFlusher : MonoBehaviour
{
    private Task<int>? sending;
    private float next;
    private bool offline;

    public override void Update()
    {
        if (sending != null)
        {
            if (!sending.IsCompleted) return;
            Report(sending.Result);
            sending = null;
        }
        if (Time.unscaledTime < next || DesktopAnalytics.Queue is not { Count: > 0 } queue) return;
        var settings = DesktopAnalytics.Settings;
        next = Time.unscaledTime + settings.FlushSeconds;
        sending = Send(queue, settings);
    }

    // its own method: a lambda in Update would capture its locals, and the closure would be made on every frame
    private static Task<int> Send(EventQueue queue, AnalyticsSettings settings) => Task.Run(() => DesktopAnalytics.FlushAsync(queue, settings));

    private void Report(int sent)
    {
        if (sent < 0 && !offline) MyLog.LogWarning("analytics collector unreachable; events stay queued: " + DesktopAnalytics.Settings.Url);
        offline = sent < 0;
    }
}
