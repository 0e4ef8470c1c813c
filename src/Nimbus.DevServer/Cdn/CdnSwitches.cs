using System.Collections.Concurrent;

namespace Nimbus.DevServer.Cdn;

/// <summary>
/// Fault switches of one CDN host, set by tests and read by every request. Paths are relative to the
/// served tree ("assets/Windows/Develop/StreamingAssets/a.ab"); a switch set on a shorter path ending
/// ("a.ab", "StreamingAssets/a.ab") matches every request whose path ends with it.
/// </summary>
public sealed class CdnSwitches
{
    private readonly ConcurrentDictionary<string, int> _failuresLeft = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _missing = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _corrupt = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _gzipLabelled = new(StringComparer.Ordinal);
    private long _bytesPerSecond;
    private long _stallAfterBytes = -1;
    private volatile string? _stallPath;
    private volatile bool _ignoreRanges;

    /// <summary>When set, range requests are answered with the whole file, as a CDN without range support does.</summary>
    public bool IgnoreRanges
    {
        get => _ignoreRanges;
        set => _ignoreRanges = value;
    }

    /// <summary>Line speed of every response body in bytes per second; 0 means as fast as possible.</summary>
    public long BytesPerSecond
    {
        get => Interlocked.Read(ref _bytesPerSecond);
        set => Interlocked.Exchange(ref _bytesPerSecond, value);
    }

    /// <summary>
    /// When 0 or more, every response stops sending once this many bytes of the file have gone out (counted
    /// from the file's start, also for a range) and hangs until the client gives up (its declared length stays
    /// the full size). -1 turns stalling off.
    /// </summary>
    public long StallAfterBytes
    {
        get => Interlocked.Read(ref _stallAfterBytes);
        set => Interlocked.Exchange(ref _stallAfterBytes, value);
    }

    /// <summary>When set, <see cref="StallAfterBytes"/> applies only to requests of this path.</summary>
    public string? StallPath
    {
        get => _stallPath;
        set => _stallPath = value;
    }

    /// <summary>The next <paramref name="count"/> requests of the path answer 500.</summary>
    public void FailFirst(string path, int count) => _failuresLeft[path] = count;

    /// <summary>Requests of the path answer 404 as if the file were not there.</summary>
    public void SetMissing(string path, bool missing = true) => Toggle(_missing, path, missing);

    /// <summary>Requests of the path get the file with one byte changed (same length, other digest).</summary>
    public void SetCorrupt(string path, bool corrupt = true) => Toggle(_corrupt, path, corrupt);

    /// <summary>Responses of the path say "Content-Encoding: gzip" (the stored bytes are sent as they are).</summary>
    public void SetGzipLabelled(string path, bool labelled = true) => Toggle(_gzipLabelled, path, labelled);

    public void Reset()
    {
        _failuresLeft.Clear();
        _missing.Clear();
        _corrupt.Clear();
        _gzipLabelled.Clear();
        BytesPerSecond = 0;
        StallAfterBytes = -1;
        StallPath = null;
        IgnoreRanges = false;
    }

    /// <summary>Where a response of the path stops sending for good; -1 when it does not stall.</summary>
    internal long StallPointFor(string path)
    {
        long at = StallAfterBytes;
        string? only = StallPath;
        return at >= 0 && (only == null || PathMatches(path, only)) ? at : -1;
    }

    internal bool IsMissing(string path) => Find(_missing.Keys, path) != null;

    internal bool IsCorrupt(string path) => Find(_corrupt.Keys, path) != null;

    internal bool IsGzipLabelled(string path) => Find(_gzipLabelled.Keys, path) != null;

    /// <summary>Whether this request of the path must fail; uses up one of its failures.</summary>
    internal bool TakeFailure(string path)
    {
        string? key = Find(_failuresLeft.Keys, path);
        if (key == null) return false;
        while (true)
        {
            int left = _failuresLeft.GetValueOrDefault(key);
            if (left <= 0) return false;
            if (_failuresLeft.TryUpdate(key, left - 1, left)) return true;
        }
    }

    internal static bool PathMatches(string requestPath, string key) =>
        requestPath == key || (requestPath.EndsWith(key, StringComparison.Ordinal)
                               && requestPath[requestPath.Length - key.Length - 1] == '/');

    private static string? Find(IEnumerable<string> keys, string path) =>
        keys.FirstOrDefault(k => PathMatches(path, k));

    private static void Toggle(ConcurrentDictionary<string, byte> set, string path, bool on)
    {
        if (on) set[path] = 0;
        else set.TryRemove(path, out _);
    }
}
