using System.Collections.Concurrent;

namespace Nimbus.DevServer.Cdn;

/// <summary>One address serving the CDN tree, with its own fault switches and request counts.</summary>
public sealed class CdnHost
{
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _partial = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, CdnLine> _lines = new(StringComparer.Ordinal);

    internal CdnHost(int port)
    {
        Port = port;
    }

    public int Port { get; }

    /// <summary>The host as the directory lists it: "http://127.0.0.1:port", without a trailing "/".</summary>
    public string Host => "http://127.0.0.1:" + Port;

    public CdnSwitches Switches { get; } = new();

    /// <summary>Requests received for paths ending with <paramref name="path"/> (query strings ignored).</summary>
    public int RequestCount(string path) =>
        _requests.Where(kv => CdnSwitches.PathMatches(kv.Key, path)).Sum(kv => kv.Value);

    /// <summary>Requests for paths ending with <paramref name="path"/> answered with the rest of the file from a range (206).</summary>
    public int PartialAnswerCount(string path) =>
        _partial.Where(kv => CdnSwitches.PathMatches(kv.Key, path)).Sum(kv => kv.Value);

    /// <summary>All requests this host received.</summary>
    public int TotalRequests => _requests.Values.Sum();

    internal void Count(string path) => _requests.AddOrUpdate(path, 1, (_, n) => n + 1);

    internal void CountPartial(string path) => _partial.AddOrUpdate(path, 1, (_, n) => n + 1);

    /// <summary>The response now answering <paramref name="pathAndQuery"/>; it replaces an earlier one of the same request.</summary>
    internal CdnLine Open(string pathAndQuery, TimeProvider time) => _lines[pathAndQuery] = new CdnLine(time);

    /// <summary>
    /// Whether the latest request of <paramref name="pathAndQuery"/> has arrived and a client that has received
    /// <paramref name="receivedBytes"/> of its body has all it could get by now on the server's clock.
    /// </summary>
    public bool IsCaughtUp(string pathAndQuery, long receivedBytes) =>
        _lines.TryGetValue(pathAndQuery, out var line) && line.CaughtUp && receivedBytes >= line.Sent;

    public void ResetCounts()
    {
        _requests.Clear();
        _partial.Clear();
    }
}
