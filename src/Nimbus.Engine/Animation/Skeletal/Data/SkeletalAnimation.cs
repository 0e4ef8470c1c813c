namespace Nimbus.Engine.Skeletal;

/// <summary>A named set of timelines with a duration, sampled at any time, looping or not.</summary>
public sealed class SkeletalAnimation
{
    public SkeletalAnimation(string name, Timeline[] timelines, float duration)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.timelines = timelines ?? throw new ArgumentNullException(nameof(timelines));
        if (!(duration >= 0)) throw new ArgumentOutOfRangeException(nameof(duration));
        this.duration = duration;
        eventTimeline = Array.Find(timelines, t => t is EventTimeline) as EventTimeline;
        if (timelines.Count(t => t is EventTimeline) > 1) throw new ArgumentException($"animation '{name}' has more than one event timeline", nameof(timelines));
        if (timelines.Count(t => t is DrawOrderTimeline) > 1) throw new ArgumentException($"animation '{name}' has more than one draw-order timeline", nameof(timelines));
    }

    /// <summary>An animation with no keys: mixing to it fades the previous one out to the setup pose.</summary>
    public static SkeletalAnimation Empty { get; } = new("<empty>", [], 0);

    public string name { get; }
    public Timeline[] timelines { get; }
    /// <summary>The animation's events, if it has any.</summary>
    public EventTimeline? eventTimeline { get; }
    public float duration { get; }

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/> with a weight, from the setup pose or the current one
    /// (events are not fired here: the animation state fires them in order with its own notifications).
    /// </summary>
    public void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        foreach (var t in timelines) t.Apply(skeleton, time, time, null, weight, fromSetup);
    }

    public void ResetToSetup(Skeleton skeleton)
    {
        foreach (var t in timelines) t.ResetToSetup(skeleton);
    }

    public override string ToString() => name;
}
