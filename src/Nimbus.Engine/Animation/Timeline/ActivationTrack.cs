namespace Nimbus.Engine.Timeline;

/// <summary>What an activation track leaves its object as when the play ends.</summary>
public enum PostPlaybackState
{
    Active = 0,
    Inactive = 1,
    /// <summary>As it was when the play began.</summary>
    Revert = 2,
    LeaveAsIs = 3,
}

/// <summary>Shows the bound object while one of the track's clips plays, hides it elsewhere.</summary>
public sealed class ActivationTrack : TrackAsset
{
    public PostPlaybackState postPlaybackState { get; set; } = PostPlaybackState.LeaveAsIs;

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
        Playable.Create(graph, new ActivationMixerBehaviour { postPlaybackState = postPlaybackState }, inputCount);

    /// <summary>A clip of an activation track: nothing but its span.</summary>
    public sealed class ActivationPlayableAsset : PlayableAsset
    {
        public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph);
    }

    /// <summary>Adds a span during which the object shows.</summary>
    public TimelineClip CreateActiveClip(double start, double duration)
    {
        var clip = CreateClip(new ActivationPlayableAsset { name = "Active" }, start);
        clip.duration = duration;
        return clip;
    }
}

internal sealed class ActivationMixerBehaviour : PlayableBehaviour
{
    public PostPlaybackState postPlaybackState;
    private GameObject? _bound;
    private bool _initial;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not GameObject go) return;
        if (!ReferenceEquals(go, _bound))
        {
            _bound = go;
            _initial = go.activeSelf;
        }
        bool on = false;
        for (int i = 0; i < playable.GetInputCount(); i++) on |= playable.GetInputWeight(i) > 0;
        if (go.activeSelf != on) go.SetActive(on);
    }

    public override void OnGraphStop(Playable playable)
    {
        if (_bound is null || !Object.IsAlive(_bound)) return;
        switch (postPlaybackState)
        {
            case PostPlaybackState.Active: _bound.SetActive(true); break;
            case PostPlaybackState.Inactive: _bound.SetActive(false); break;
            case PostPlaybackState.Revert: _bound.SetActive(_initial); break;
        }
    }
}
