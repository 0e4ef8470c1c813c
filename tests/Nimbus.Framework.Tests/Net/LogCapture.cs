using System.Collections.Concurrent;
using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Net;

/// <summary>Collects engine log lines from every thread while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogType type, string text)> lines = new();

    public LogCapture() => Application.logMessageReceivedThreaded += OnLine;

    private void OnLine(string message, string stack, LogType type) => lines.Enqueue((type, message));

    public IEnumerable<(LogType type, string text)> Lines => lines;

    public int Count(string fragment) => lines.Count(l => l.text.Contains(fragment));

    public bool Has(string fragment, LogType? type = null) => lines.Any(l => l.text.Contains(fragment) && (type == null || l.type == type));

    public void Dispose() => Application.logMessageReceivedThreaded -= OnLine;
}
