namespace Nimbus.Engine.Skeletal;

/// <summary>A named event an animation can fire, with the default values of its key.</summary>
public sealed class EventData
{
    public EventData(string name) => this.name = name ?? throw new ArgumentNullException(nameof(name));

    public string name { get; }
    public int intValue;
    public float floatValue;
    public string? stringValue;

    public override string ToString() => name;
}

/// <summary>One key of an event timeline: the event, when it fires in the animation, and its values.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(float time, EventData data)
    {
        this.time = time;
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        intValue = data.intValue;
        floatValue = data.floatValue;
        stringValue = data.stringValue;
    }

    public float time { get; }
    public EventData data { get; }
    public string name => data.name;
    public int intValue;
    public float floatValue;
    public string? stringValue;

    public override string ToString() => data.name;
}
