namespace Nimbus.Engine.Timeline;

/// <summary>An asset that builds playables: a timeline, a track or one clip's content.</summary>
public abstract class PlayableAsset : Object
{
    /// <summary>Natural length in seconds (a clip's length, a timeline's end).</summary>
    public virtual double duration => 0;

    /// <summary>The playable for one play; <paramref name="owner"/> is the director's object.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, GameObject owner);
}

/// <summary>A clip of a track: when it plays on the timeline and what it plays.</summary>
public sealed class TimelineClip
{
    public string displayName { get; set; } = "";
    public double start { get; set; }
    public double duration { get; set; } = 1;
    public double end => start + duration;
    /// <summary>Seconds into the content where the clip begins.</summary>
    public double clipIn { get; set; }
    public double timeScale { get; set; } = 1;
    /// <summary>Seconds over which the weight rises from 0 at the start and falls to 0 at the end.</summary>
    public double easeInDuration { get; set; }
    public double easeOutDuration { get; set; }
    public PlayableAsset? asset { get; set; }

    /// <summary>The clip's weight at timeline time <paramref name="t"/>: 0 outside it, 1 inside, linear over the eases.</summary>
    public float Weight(double t)
    {
        if (t < start || t > end) return 0;
        double w = 1;
        if (easeInDuration > 0) w = Math.Min(w, (t - start) / easeInDuration);
        if (easeOutDuration > 0) w = Math.Min(w, (end - t) / easeOutDuration);
        return (float)Math.Clamp(w, 0, 1);
    }

    /// <summary>The content's time at timeline time <paramref name="t"/>.</summary>
    public double ToLocalTime(double t) => (t - start) * timeScale + clipIn;
}

/// <summary>
/// A track: clips on the timeline and the mixer that applies them to the bound object. A custom track derives from
/// it and makes its own mixer in <see cref="CreateTrackMixer"/>; the mixer gets one input per clip, weighted by
/// the clips' weights at the current time.
/// </summary>
public abstract class TrackAsset : PlayableAsset
{
    private readonly List<TimelineClip> _clips = new();

    public bool muted { get; set; }

    public IReadOnlyList<TimelineClip> clips => _clips;

    public override double duration => _clips.Count == 0 ? 0 : _clips.Max(c => c.end);

    /// <summary>Adds a clip playing <paramref name="asset"/> from <paramref name="start"/> for its natural length (1 s when it has none).</summary>
    public TimelineClip CreateClip(PlayableAsset asset, double start = 0)
    {
        var clip = new TimelineClip { asset = asset, start = start, duration = asset.duration > 0 ? asset.duration : 1, displayName = asset.name };
        _clips.Add(clip);
        return clip;
    }

    public bool DeleteClip(TimelineClip clip) => _clips.Remove(clip);

    /// <summary>The mixer of one play of the track, with <paramref name="inputCount"/> inputs (one per clip).</summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) => Playable.Create(graph, inputCount);

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var mixer = CreateTrackMixer(graph, owner, _clips.Count);
        for (int i = 0; i < _clips.Count; i++)
        {
            var content = _clips[i].asset?.CreatePlayable(graph, owner) ?? Playable.Create(graph);
            mixer.ConnectInput(i, content);
        }
        return mixer;
    }
}

/// <summary>Tracks of clips on one time line; its length is where its last clip ends.</summary>
public sealed class TimelineAsset : PlayableAsset
{
    private readonly List<TrackAsset> _tracks = new();

    /// <summary>Length in seconds; by default the end of the last clip.</summary>
    public double? fixedDuration { get; set; }

    public override double duration => fixedDuration ?? (_tracks.Count == 0 ? 0 : _tracks.Max(t => t.duration));

    public int outputTrackCount => _tracks.Count;

    public IReadOnlyList<TrackAsset> GetOutputTracks() => _tracks;

    public T CreateTrack<T>(string name = "") where T : TrackAsset, new()
    {
        var track = new T { name = name };
        _tracks.Add(track);
        return track;
    }

    public void AddTrack(TrackAsset track) => _tracks.Add(track);

    public bool DeleteTrack(TrackAsset track) => _tracks.Remove(track);

    /// <summary>The root playable: one input per track mixer.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var root = Playable.Create(graph, _tracks.Count);
        for (int i = 0; i < _tracks.Count; i++) root.ConnectInput(i, _tracks[i].CreatePlayable(graph, owner), 1);
        return root;
    }
}
