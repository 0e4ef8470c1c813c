using Nimbus.Engine;

namespace Nimbus.Framework.Tests;

/// <summary>Collects the engine log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType type, string text)> lines = [];

    public LogCapture()
    {
        Application.logMessageReceivedThreaded += OnLog;
    }

    public IReadOnlyList<(LogType type, string text)> Lines
    {
        get
        {
            lock (lines)
                return lines.ToList();
        }
    }

    public IEnumerable<string> Texts(LogType type) => Lines.Where(l => l.type == type).Select(l => l.text);

    public bool Any(string fragment) => Lines.Any(l => l.text.Contains(fragment, StringComparison.Ordinal));

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (lines)
            lines.Add((type, condition));
    }

    public void Dispose() => Application.logMessageReceivedThreaded -= OnLog;
}
