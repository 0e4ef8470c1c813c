namespace Nimbus.Engine.Skeletal;

/// <summary>A notification about a track entry: it started, was interrupted, ended, completed a loop or was disposed.</summary>
public delegate void TrackEntryDelegate(TrackEntry entry);

/// <summary>An event key of the entry's animation fired.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry entry, SkeletonEvent e);

/// <summary>
/// One animation playing (or queued) on a track of an <see cref="AnimationState"/>. Entries are
/// reused once disposed: do not keep one after its <see cref="Dispose"/> notification.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry() { }

    public SkeletalAnimation animation { get; internal set; } = SkeletalAnimation.Empty;
    public int trackIndex { get; internal set; }
    public bool loop { get; set; }

    /// <summary>
    /// For a queued entry, the previous entry's track time at which this one starts; for an entry at
    /// the head of an empty track, seconds left before it starts.
    /// </summary>
    public float delay { get; set; }
    /// <summary>Seconds this entry has played, scaled by its time scale.</summary>
    public float trackTime { get; set; }
    /// <summary>Track time at which the track is cleared (no end by default; empty animations end when their mix is done).</summary>
    public float trackEnd { get; set; } = float.MaxValue;
    public float timeScale { get; set; } = 1;
    /// <summary>How much this track's pose counts over the tracks below it.</summary>
    public float alpha { get; set; } = 1;
    public float mixTime { get; set; }
    /// <summary>Seconds over which this entry takes over from the one it interrupted.</summary>
    public float mixDuration { get; set; }

    /// <summary>The entry this one is mixing from, while the mix lasts.</summary>
    public TrackEntry? mixingFrom { get; internal set; }
    public TrackEntry? mixingTo { get; internal set; }
    /// <summary>The entry queued after this one.</summary>
    public TrackEntry? next { get; internal set; }

    public TrackEntryDelegate? Start { get; set; }
    public TrackEntryDelegate? Interrupt { get; set; }
    public TrackEntryDelegate? End { get; set; }
    public TrackEntryDelegate? Complete { get; set; }
    public TrackEntryDelegate? Dispose { get; set; }
    public TrackEntryEventDelegate? Event { get; set; }

    /// <summary>Track time when last applied; negative before the first application.</summary>
    internal float trackLast = -1;

    /// <summary>The weight of this entry against the one it mixes from: 0 at the start of the mix, 1 once done.</summary>
    public float mixAlpha => mixDuration <= 0 ? 1 : Math.Min(1, mixTime / mixDuration);

    /// <summary>The time in the animation: wrapped when looping, held at the end otherwise.</summary>
    public float animationTime
    {
        get
        {
            float d = animation.duration;
            if (!loop) return Math.Min(trackTime, d);
            return d > 0 ? trackTime % d : 0;
        }
    }

    /// <summary>True once a non-looping entry has reached its end, or a looping one its first loop's end.</summary>
    public bool isComplete => trackTime >= animation.duration;

    internal void Reset()
    {
        animation = SkeletalAnimation.Empty;
        trackIndex = 0; loop = false; delay = 0; trackTime = 0; trackEnd = float.MaxValue;
        timeScale = 1; alpha = 1; mixTime = 0; mixDuration = 0; trackLast = -1;
        mixingFrom = null; mixingTo = null; next = null;
        Start = null; Interrupt = null; End = null; Complete = null; Dispose = null; Event = null;
    }

    public override string ToString() => animation.name;
}
