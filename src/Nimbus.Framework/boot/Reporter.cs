using System.Globalization;
using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework.Platform;

namespace Nimbus.Framework;

/// <summary>
/// The in-game log viewer: keeps the latest log lines of every thread. Closed, it shows a small counter
/// in the top-right corner; the counter, three quick taps in the top-left corner or F12 open the console:
/// the lines in their kinds' colours, a toggle per kind with its count, a search field, the stack of the
/// selected line, clear, copy to the clipboard and close.
/// </summary>
public sealed class Reporter : MonoBehaviour
{
    public const int MaxEntries = 1000;
    private const float RowHeight = 24;
    private const float BarHeight = 50;
    private const int MaxLineLength = 240;
    /// <summary>The corner that takes the opening taps, and how quickly they must follow each other.</summary>
    private const float GestureCorner = 120, GestureSeconds = 1f;

    private readonly LogConsole console = new(MaxEntries);
    private readonly List<float> taps = [];
    private bool subscribed;
    private int scroll;   // rows scrolled up from the newest

    /// <summary>True while the console is shown.</summary>
    public bool isOpen;

    public LogConsole Console => console;

    private static readonly GUIStyle Panel = new() { normal = { background = new Color(0.05f, 0.06f, 0.09f, 0.96f) } };
    private static readonly GUIStyle StackPanel = new() { normal = { background = new Color(0.12f, 0.14f, 0.2f, 1f) } };
    private static readonly GUIStyle SelectedRow = new() { normal = { background = new Color(0.25f, 0.35f, 0.6f, 0.6f) } };
    private static readonly GUIStyle StackText = new() { fontSize = 15, wordWrap = true, normal = { textColor = new Color(0.85f, 0.88f, 0.95f, 1f) } };
    private static readonly GUIStyle[] Lines =
    [
        new() { fontSize = 16, normal = { textColor = Color.white } },
        new() { fontSize = 16, normal = { textColor = new Color(1f, 0.85f, 0.2f, 1f) } },
        new() { fontSize = 16, normal = { textColor = new Color(1f, 0.35f, 0.3f, 1f) } },
    ];
    private static readonly GUIStyle KindOn = new() { fontSize = 16, alignment = TextAnchor.MiddleCenter, normal = { background = new Color(0.25f, 0.45f, 0.85f, 1f), textColor = Color.white } };
    private static readonly GUIStyle KindOff = new() { fontSize = 16, alignment = TextAnchor.MiddleCenter, normal = { background = new Color(0.2f, 0.22f, 0.28f, 1f), textColor = new Color(0.6f, 0.62f, 0.68f, 1f) } };
    private static readonly GUIStyle SearchField = new() { fontSize = 16, normal = { background = new Color(0.22f, 0.25f, 0.33f, 1f), textColor = Color.white } };
    private static readonly string[] KindNames = ["Log", "Warning", "Error"];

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

    private void OnLog(string condition, string stackTrace, LogType type) => console.Add(type, condition, stackTrace);

    /// <summary>The kept lines, oldest first.</summary>
    public LogConsole.Entry[] Entries => console.Entries;

    /// <summary>Lines seen since the last clear: ordinary, warnings, errors (exceptions and asserts count as errors).</summary>
    public (int logs, int warnings, int errors) Counts =>
        (console.Count(LogKind.Log), console.Count(LogKind.Warning), console.Count(LogKind.Error));

    public void Clear()
    {
        console.Clear();
        scroll = 0;
    }

    /// <summary>Puts the selected line and its stack (or every shown line) on the system clipboard.</summary>
    public void CopyToClipboard() => ClipBoard.SetText(console.CopyText());

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F12))
            isOpen = !isOpen;
        if (!isOpen && Input.GetMouseButtonDown(0) && InCorner(Input.mousePosition))
        {
            taps.Add(Time.unscaledTime);
            taps.RemoveAll(t => Time.unscaledTime - t > GestureSeconds);
            if (taps.Count >= 3)
            {
                taps.Clear();
                isOpen = true;
            }
        }
        if (isOpen && Input.mouseScrollDelta.Y != 0)
            scroll = Math.Max(0, scroll + (Input.mouseScrollDelta.Y > 0 ? 3 : -3));
    }

    private static bool InCorner(Vector3 mouseBottomUp) => mouseBottomUp.X < GestureCorner && Screen.height - mouseBottomUp.Y < GestureCorner;

    public override void OnGUI()
    {
        var (logs, warnings, errors) = Counts;
        if (!isOpen)
        {
            string counter = string.Format(CultureInfo.InvariantCulture, "Log {0}  W {1}  E {2}", logs, warnings, errors);
            if (GUI.Button(new Rect(Screen.width - 250, 10, 240, 40), counter))
                isOpen = true;
            return;
        }
        float w = Screen.width, h = Screen.height;
        GUI.Label(new Rect(0, 0, w, h), "", Panel);
        DrawBar(w);
        float stackTop = h * 0.68f;
        DrawList(new Rect(0, BarHeight + 5, w, stackTop - BarHeight - 10));
        DrawStack(new Rect(0, stackTop, w, h - stackTop));
    }

    // The bar leaves the gesture's corner free, so that the taps that open the console press nothing in it.
    private void DrawBar(float w)
    {
        for (int k = 0; k < 3; k++)
        {
            var kind = (LogKind)k;
            bool shown = console.IsShown(kind);
            string label = KindNames[k] + " " + console.Count(kind).ToString(CultureInfo.InvariantCulture);
            if (GUI.Button(new Rect(GestureCorner + 10 + k * 140, 5, 132, 40), label, shown ? KindOn : KindOff))
                console.SetShown(kind, !shown);
        }
        if (GUI.Button(new Rect(GestureCorner + 440, 5, 90, 40), "Clear")) Clear();
        if (GUI.Button(new Rect(GestureCorner + 538, 5, 90, 40), "Copy")) CopyToClipboard();
        GUI.Label(new Rect(w - 500, 14, 70, 30), "Search", Lines[0]);
        string search = GUI.TextField(new Rect(w - 425, 8, 315, 34), console.search, SearchField);
        if (search != console.search)
        {
            console.search = search;
            scroll = 0;
        }
        if (GUI.Button(new Rect(w - 100, 5, 90, 40), "Close")) isOpen = false;
    }

    private void DrawList(Rect area)
    {
        var visible = console.Visible();
        int rows = Math.Max(1, (int)(area.height / RowHeight));
        scroll = Math.Min(scroll, Math.Max(0, visible.Count - rows));
        int first = Math.Max(0, visible.Count - rows - scroll);
        int last = Math.Min(visible.Count, first + rows);
        for (int i = first; i < last; i++)
        {
            var entry = visible[i];
            var row = new Rect(10, area.y + (i - first) * RowHeight, area.width - 20, RowHeight);
            if (console.selected == entry) GUI.Label(row, "", SelectedRow);
            string text = entry.text.Length > MaxLineLength ? entry.text[..MaxLineLength] + "…" : entry.text;
            if (GUI.Button(row, text.Replace('\n', ' '), Lines[(int)entry.kind]))
                console.selected = console.selected == entry ? null : entry;
        }
    }

    private void DrawStack(Rect area)
    {
        GUI.Label(area, "", StackPanel);
        string text = console.selected is { } s
            ? s.text + "\n" + (s.stackTrace.Length > 0 ? s.stackTrace : "(no stack)")
            : "Select a line to see its stack.";
        GUI.Label(new Rect(area.x + 12, area.y + 8, area.width - 24, area.height - 16), text, StackText);
    }
}
