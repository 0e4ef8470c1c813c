using System.Collections.Concurrent;

namespace Nimbus.DevServer.Cdn;

/// <summary>One address serving the CDN tree, with its own fault switches and request counts.</summary>
public sealed class CdnHost
{
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);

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

    /// <summary>All requests this host received.</summary>
    public int TotalRequests => _requests.Values.Sum();

    internal void Count(string path) => _requests.AddOrUpdate(path, 1, (_, n) => n + 1);

    public void ResetCounts() => _requests.Clear();
}
