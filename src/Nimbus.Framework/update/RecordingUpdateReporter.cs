using System.Collections.Concurrent;

namespace Nimbus.Framework.Update;

/// <summary>Keeps every report in order, for the desktop build without analytics services and for tests.</summary>
public sealed class RecordingUpdateReporter : IUpdateReporter
{
    private readonly ConcurrentQueue<(string kind, string name, IReadOnlyDictionary<string, object>? props)> _reports = new();

    public IReadOnlyList<string> Milestones => _reports.Where(r => r.kind == "milestone").Select(r => r.name).ToList();

    public IReadOnlyList<string> SdkEvents => _reports.Where(r => r.kind == "sdk").Select(r => r.name).ToList();

    public IReadOnlyList<(string name, IReadOnlyDictionary<string, object> properties)> Events =>
        _reports.Where(r => r.kind == "track").Select(r => (r.name, r.props!)).ToList();

    public void Milestone(string name) => _reports.Enqueue(("milestone", name, null));

    public void SdkEvent(string name) => _reports.Enqueue(("sdk", name, null));

    public void Track(string eventName, IReadOnlyDictionary<string, object> properties) =>
        _reports.Enqueue(("track", eventName, properties));
}
