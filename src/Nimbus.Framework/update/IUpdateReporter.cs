namespace Nimbus.Framework.Update;

/// <summary>Where the update driver reports what it did: start-up milestones, SDK events, analytics events.</summary>
public interface IUpdateReporter
{
    void Milestone(string name);

    void SdkEvent(string name);

    void Track(string eventName, IReadOnlyDictionary<string, object> properties);
}
