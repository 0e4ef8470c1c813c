using System.Globalization;
using Nimbus.Engine;

namespace Nimbus.Framework;

/// <summary>
/// The in-game log viewer: keeps the latest log lines of every thread and, behind a small counter
/// button in the top-left corner, shows them over the game, newest at the bottom, warnings and errors
/// in their colours.
/// </summary>
public sealed class Reporter : MonoBehaviour
{
    public const int MaxEntries = 1000;
    private const float RowHeight = 24;
    private const float BarHeight = 50;
    private const int MaxLineLength = 240;

    public readonly record struct Entry(LogType type, string text, string stackTrace);

    private readonly Queue<Entry> entries = new();
    private int logCount, warningCount, errorCount;
    private bool subscribed;

    /// <summary>True while the list is shown.</summary>
    public bool isOpen;

    private static readonly GUIStyle Panel = new() { normal = { background = new Color(0, 0, 0, 0.85f) } };
    private static readonly GUIStyle LogLine = new() { fontSize = 16, normal = { textColor = Color.white } };
    private static readonly GUIStyle WarningLine = new() { fontSize = 16, normal = { textColor = new Color(1f, 0.85f, 0.2f, 1f) } };
    private static readonly GUIStyle ErrorLine = new() { fontSize = 16, normal = { textColor = new Color(1f, 0.35f, 0.3f, 1f) } };

    public override void Awake()
    {
        Application.logMessageReceivedThreaded += OnLog;
        subscribed = true;
    }

    public override void OnDestroy()
    {
        if (subscribed)
            Application.logMessageReceivedThreaded -= OnLog;
        subscribed = false;
    }

    /// <summary>The kept lines, oldest first.</summary>
    public Entry[] Entries
    {
        get
        {
            lock (entries)
                return entries.ToArray();
        }
    }

    /// <summary>Lines seen since the last clear: ordinary, warnings, errors (exceptions and asserts count as errors).</summary>
    public (int logs, int warnings, int errors) Counts
    {
        get
        {
            lock (entries)
                return (logCount, warningCount, errorCount);
        }
    }

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
            logCount = warningCount = errorCount = 0;
        }
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (entries)
        {
            entries.Enqueue(new Entry(type, condition, stackTrace));
            if (entries.Count > MaxEntries)
                entries.Dequeue();
            switch (type)
            {
                case LogType.Log: logCount++; break;
                case LogType.Warning: warningCount++; break;
                default: errorCount++; break;
            }
        }
    }

    public override void OnGUI()
    {
        var (logs, warnings, errors) = Counts;
        string counter = string.Format(CultureInfo.InvariantCulture, "Log {0}  W {1}  E {2}", logs, warnings, errors);
        if (!isOpen)
        {
            if (GUI.Button(new Rect(Screen.width - 250, 10, 240, 40), counter))
                isOpen = true;
            return;
        }
        GUI.Label(new Rect(0, 0, Screen.width, Screen.height), "", Panel);
        if (GUI.Button(new Rect(10, 5, 120, 40), "Close"))
            isOpen = false;
        if (GUI.Button(new Rect(140, 5, 120, 40), "Clear"))
            Clear();
        GUI.Label(new Rect(280, 12, 400, 30), counter, LogLine);

        Entry[] shown = Entries;
        int rows = Math.Max(0, (int)((Screen.height - BarHeight) / RowHeight));
        int first = Math.Max(0, shown.Length - rows);
        for (int i = first; i < shown.Length; i++)
        {
            Entry entry = shown[i];
            string text = entry.text.Length > MaxLineLength ? entry.text[..MaxLineLength] + "…" : entry.text;
            GUIStyle style = entry.type switch
            {
                LogType.Log => LogLine,
                LogType.Warning => WarningLine,
                _ => ErrorLine,
            };
            GUI.Label(new Rect(10, BarHeight + (i - first) * RowHeight, Screen.width - 20, RowHeight), text.Replace('\n', ' '), style);
        }
    }
}
