using Nimbus.Engine;

namespace Nimbus.Framework;

/// <summary>The kinds of lines the log viewer tells apart; exceptions and asserts count as errors.</summary>
public enum LogKind { Log, Warning, Error }

/// <summary>
/// What the log viewer shows: the latest log lines with their kinds and stacks, counts per kind, the
/// kinds shown, a search text and the selected line. Lines may arrive from any thread.
/// </summary>
public sealed class LogConsole
{
    public readonly record struct Entry(LogType type, string text, string stackTrace)
    {
        public LogKind kind => KindOf(type);
    }

    private readonly int _capacity;
    private readonly Queue<Entry> _entries = new();
    private readonly int[] _counts = new int[3];
    private readonly bool[] _shown = [true, true, true];
    private long _version;

    public LogConsole(int capacity) => _capacity = capacity;

    /// <summary>Shown lines contain this text (any case); empty shows all.</summary>
    public string search = "";

    /// <summary>The selected line among the shown ones; null when none is.</summary>
    public Entry? selected;

    public static LogKind KindOf(LogType type) => type switch
    {
        LogType.Log => LogKind.Log,
        LogType.Warning => LogKind.Warning,
        _ => LogKind.Error,
    };

    public void Add(LogType type, string text, string stackTrace)
    {
        lock (_entries)
        {
            _entries.Enqueue(new Entry(type, text, stackTrace));
            if (_entries.Count > _capacity) _entries.Dequeue();
            _counts[(int)KindOf(type)]++;
            _version++;
        }
    }

    /// <summary>Changes when a line arrives or the lines are cleared.</summary>
    public long Version
    {
        get
        {
            lock (_entries) return _version;
        }
    }

    /// <summary>Every kept line, oldest first.</summary>
    public Entry[] Entries
    {
        get
        {
            lock (_entries) return _entries.ToArray();
        }
    }

    /// <summary>Lines seen since the last clear, by kind.</summary>
    public int Count(LogKind kind)
    {
        lock (_entries) return _counts[(int)kind];
    }

    public bool IsShown(LogKind kind) => _shown[(int)kind];

    public void SetShown(LogKind kind, bool shown)
    {
        _shown[(int)kind] = shown;
        if (selected is { } s && !Matches(s)) selected = null;
    }

    /// <summary>The lines of the shown kinds that contain the search text, oldest first.</summary>
    public List<Entry> Visible() => Entries.Where(Matches).ToList();

    private bool Matches(Entry e) =>
        _shown[(int)e.kind] && (search.Length == 0 || e.text.Contains(search, StringComparison.OrdinalIgnoreCase));

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
            Array.Clear(_counts);
            _version++;
        }
        selected = null;
    }

    /// <summary>The selected line with its stack, or every shown line when none is selected.</summary>
    public string CopyText() => selected is { } s
        ? "[" + s.type + "] " + s.text + "\n" + s.stackTrace
        : string.Join("\n", Visible().Select(e => "[" + e.type + "] " + e.text));
}
