namespace Nimbus.Framework.Platform.Analytics;

/// <summary>
/// A bounded queue of records on disk, one file per record named by its sequence number and id, so that
/// records survive a crash, a kill or an offline start. A record is written whole (a temporary file
/// renamed into place) and removed only when the receiver has acknowledged its id. Safe across threads.
/// </summary>
public sealed class EventQueue
{
    private const string Extension = ".event";

    private readonly string _folder;
    private readonly int _maxRecords;
    private readonly long _maxBytes;
    private readonly Lock _lock = new();
    private readonly SortedDictionary<long, (string id, string path, long bytes)> _records = new();
    private long _bytes;
    private long _nextSeq;

    /// <param name="maxRecords">records held at most; a record past it is refused</param>
    /// <param name="maxBytes">bytes held at most; a record past it is refused</param>
    public EventQueue(string folder, int maxRecords, long maxBytes)
    {
        _folder = folder;
        _maxRecords = maxRecords;
        _maxBytes = maxBytes;
        Directory.CreateDirectory(folder);
        foreach (string tmp in Directory.EnumerateFiles(folder, "*.tmp")) File.Delete(tmp);
        foreach (string path in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            int dash = name.IndexOf('-');
            if (dash <= 0 || !long.TryParse(name.AsSpan(0, dash), out long seq))
                continue;
            long bytes = new FileInfo(path).Length;
            _records[seq] = (name[(dash + 1)..], path, bytes);
            _bytes += bytes;
            _nextSeq = Math.Max(_nextSeq, seq + 1);
        }
    }

    public int Count
    {
        get
        {
            lock (_lock) return _records.Count;
        }
    }

    /// <summary>Writes one record; false (and nothing written) when the queue is at its bound.</summary>
    public bool Enqueue(string id, string json)
    {
        lock (_lock)
        {
            long bytes = System.Text.Encoding.UTF8.GetByteCount(json);
            if (_records.Count >= _maxRecords || _bytes + bytes > _maxBytes)
                return false;
            long seq = _nextSeq++;
            string path = Path.Combine(_folder, seq.ToString("D12") + "-" + id + Extension);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, path);
            _records[seq] = (id, path, bytes);
            _bytes += bytes;
            return true;
        }
    }

    /// <summary>The oldest records, up to <paramref name="count"/>, as (id, JSON text).</summary>
    public List<(string id, string json)> Oldest(int count)
    {
        List<(string id, string path)> picked;
        lock (_lock) picked = _records.Values.Take(count).Select(r => (r.id, r.path)).ToList();
        var records = new List<(string id, string json)>(picked.Count);
        foreach (var (id, path) in picked)
        {
            try
            {
                records.Add((id, File.ReadAllText(path)));
            }
            catch (FileNotFoundException)
            {
                // removed by an acknowledgement that arrived meanwhile
            }
        }
        return records;
    }

    /// <summary>Removes the acknowledged records.</summary>
    public void Remove(IReadOnlySet<string> ids)
    {
        lock (_lock)
        {
            foreach (var (seq, record) in _records.Where(r => ids.Contains(r.Value.id)).ToList())
            {
                File.Delete(record.path);
                _records.Remove(seq);
                _bytes -= record.bytes;
            }
        }
    }
}
