using Nimbus.Engine;
namespace Nimbus.Framework.Tests;
public sealed class LogCapture : IDisposable
{
    private readonly List<string> lines = [];
    public LogCapture() { Application.logMessageReceivedThreaded += OnLog; }
    public bool Any(string fragment) { lock (lines) return lines.Any(l => l.Contains(fragment)); }
    private void OnLog(string c, string s, LogType t) { lock (lines) lines.Add(c); }
    public void Dispose() => Application.logMessageReceivedThreaded -= OnLog;
}
