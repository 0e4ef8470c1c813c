namespace Nimbus.Engine.Timeline;

/// <summary>A clip of an animation track: an animation clip.</summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    public AnimationClip? clip { get; set; }

    public override double duration => clip?.length ?? 0;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        Playable.Create(graph, new AnimationClipBehaviour { clip = clip });
}

/// <summary>
/// Poses the bound object (a game object, or the object of a bound animator or component) from its clips: the
/// weighted sum of the clips playing at the time, topped up with each member's own value where the weights fall short of 1.
/// </summary>
public sealed class AnimationTrack : TrackAsset
{
    public TimelineClip CreateClip(AnimationClip clip, double start = 0) =>
        CreateClip(new AnimationPlayableAsset { clip = clip, name = clip.name }, start);

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
        Playable.Create(graph, new AnimationMixerBehaviour(), inputCount);
}

internal sealed class AnimationClipBehaviour : PlayableBehaviour
{
    public AnimationClip? clip;
}

internal sealed class AnimationMixerBehaviour : PlayableBehaviour
{
    private AnimationMixer? _mixer;
    private GameObject? _root;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        var root = playerData switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => null,
        };
        if (root is null || !Object.IsAlive(root)) return;
        if (!ReferenceEquals(root, _root))
        {
            _root = root;
            _mixer = new AnimationMixer(root);
        }
        var mixer = _mixer!;
        mixer.Begin();
        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            float w = playable.GetInputWeight(i);
            var input = playable.GetInput(i);
            if (w <= 0 || input?.GetBehaviour<AnimationClipBehaviour>()?.clip is not { } clip) continue;
            double t = input.GetTime();
            if (clip.isLooping && clip.length > 0) t %= clip.length;
            mixer.Bind(clip).Accumulate((float)t, w, 0, 1);
        }
        mixer.Apply();
    }
}
