using System.Collections;

namespace Nimbus.Engine;

/// <summary>
/// Plays clips on its object tree by name: <see cref="Play(string)"/> one at full weight, <see cref="CrossFade"/>
/// from the others over a time. Advanced by the animation step after Update and the routines, on game time.
/// </summary>
public sealed class Animation : MonoBehaviour, IEnumerable
{
    private readonly List<AnimationState> states = new();
    private AnimationMixer? mixer;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip { get; set; }

    public bool playAutomatically { get; set; } = true;

    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    public bool isPlaying => states.Exists(s => s.enabled);

    public AnimationState? this[string name] => states.Find(s => s.name == name);

    private AnimationMixer Mixer => mixer ??= new AnimationMixer(gameObject);

    public override void OnEnable() => EngineSystems.animation.Add(this);

    public override void OnDisable() => EngineSystems.animation.Remove(this);

    public override void Start()
    {
        if (playAutomatically && clip is not null) Play();
    }

    public void AddClip(AnimationClip newClip, string newName)
    {
        states.RemoveAll(s => s.name == newName);
        states.Add(new AnimationState(newName, newClip) { wrapMode = wrapMode });
    }

    public void RemoveClip(string clipName) => states.RemoveAll(s => s.name == clipName);

    public void RemoveClip(AnimationClip oldClip) => states.RemoveAll(s => ReferenceEquals(s.clip, oldClip));

    public int GetClipCount() => states.Count;

    public bool IsPlaying(string name) => this[name]?.enabled == true;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip is not null && Play(DefaultState().name);

    /// <summary>Plays the named clip at full weight and stops the others; a clip already playing goes on from where it is.</summary>
    public bool Play(string animation)
    {
        var target = this[animation];
        if (target is null) return false;
        foreach (var s in states)
            if (!ReferenceEquals(s, target)) Stop(s);
        if (!target.enabled) target.time = 0f;
        target.enabled = true;
        target.weight = 1f;
        target.fadeSpeed = 0f;
        target.stopWhenFaded = false;
        return true;
    }

    /// <summary>Fades the named clip in to full weight over <paramref name="fadeLength"/> seconds and the others out.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f)
    {
        var target = this[animation];
        if (target is null) return;
        if (fadeLength <= 0f)
        {
            Play(animation);
            return;
        }
        if (!target.enabled)
        {
            target.enabled = true;
            target.time = 0f;
            target.weight = 0f;
        }
        FadeTo(target, 1f, fadeLength, false);
        foreach (var s in states)
            if (!ReferenceEquals(s, target) && s.enabled) FadeTo(s, 0f, fadeLength, true);
    }

    public void Stop()
    {
        foreach (var s in states) Stop(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) Stop(s);
    }

    public void Rewind()
    {
        foreach (var s in states) s.time = 0f;
    }

    /// <summary>Poses the object as the playing states have it now.</summary>
    public void Sample()
    {
        var m = Mixer;
        m.Begin();
        foreach (var s in states)
            if (s.enabled) m.Bind(s.clip).Accumulate(ClipTime.Sample(s.clip, s.time, s.effectiveWrap), s.weight, 0, 1f);
        m.Apply();
    }

    public IEnumerator GetEnumerator() => states.GetEnumerator();

    /// <summary>One animation step: times, fades and events, then the pose.</summary>
    internal void Advance(float deltaTime)
    {
        // A handler called by an event may change the states: walk a stable count.
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled) continue;
            float from = s.time;
            bool first = s.fresh;
            s.fresh = false;
            s.time += deltaTime * s.speed;
            if (s.fadeSpeed > 0f) Fade(s, deltaTime);
            ClipTime.FireEvents(s.clip, from, s.time, first, s.effectiveWrap, gameObject);
        }
        Sample();
        foreach (var s in states)
        {
            // A clip played once stops at its end, leaving the object in its last pose.
            if (s.enabled && s.effectiveWrap is WrapMode.Once or WrapMode.Default && s.time >= s.clip.length) Stop(s);
        }
    }

    private static void FadeTo(AnimationState s, float target, float seconds, bool stopWhenFaded)
    {
        s.fadeTarget = target;
        s.fadeSpeed = MathF.Abs(target - s.weight) / seconds;
        s.stopWhenFaded = stopWhenFaded;
        if (s.fadeSpeed == 0f && stopWhenFaded && target <= 0f) s.enabled = false;
    }

    private static void Fade(AnimationState s, float deltaTime)
    {
        float step = s.fadeSpeed * deltaTime;
        s.weight = s.weight < s.fadeTarget ? MathF.Min(s.weight + step, s.fadeTarget) : MathF.Max(s.weight - step, s.fadeTarget);
        if (s.weight != s.fadeTarget) return;
        s.fadeSpeed = 0f;
        if (s.stopWhenFaded) Stop(s);
    }

    private static void Stop(AnimationState s)
    {
        s.enabled = false;
        s.time = 0f;
        s.weight = 0f;
        s.fadeSpeed = 0f;
    }

    private AnimationState DefaultState()
    {
        var state = states.Find(s => ReferenceEquals(s.clip, clip));
        if (state is not null) return state;
        AddClip(clip!, clip!.name);
        return states[^1];
    }
}
