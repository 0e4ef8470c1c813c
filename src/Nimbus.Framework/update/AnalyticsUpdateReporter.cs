using System.Text.Json;
using Nimbus.Framework.Platform;

namespace Nimbus.Framework.Update;

/// <summary>
/// The update driver's reports in the running game: start-up milestones and events go to the analytics
/// service, SDK events to the publisher's SDK.
/// </summary>
public sealed class AnalyticsUpdateReporter : IUpdateReporter
{
    public void Milestone(string name) => ThinkingDataManager.StartupEvent(name);

    public void SdkEvent(string name) => PublisherSdk.Event(name);

    public void Track(string eventName, IReadOnlyDictionary<string, object> properties) =>
        ThinkingDataManager.Track(eventName, JsonSerializer.Serialize(properties));
}
