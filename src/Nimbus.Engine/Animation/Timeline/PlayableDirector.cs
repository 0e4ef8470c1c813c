using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Timeline;

public enum PlayState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>What the director does when the time passes the end of the timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold = 0,
    /// <summary>Starts over from the beginning.</summary>
    Loop = 1,
    /// <summary>Plays the last frame, then stops.</summary>
    None = 2,
}

public enum DirectorUpdateMode
{
    GameTime = 0,
    UnscaledGameTime = 1,
    /// <summary>Time moves only when set; <see cref="PlayableDirector.Evaluate"/> applies it.</summary>
    Manual = 2,
}

/// <summary>
/// Plays a timeline on its object: builds a playable graph on play, moves the time once per frame (after the
/// animators, before LateUpdate) by the frame's game or real time times the root playable's speed, and applies every
/// track to the object bound to it.
/// </summary>
public sealed class PlayableDirector : MonoBehaviour, ISerializedComponent
{
    private readonly Dictionary<Object, Object?> _bindings = new();
    private string[] _storedBindingNames = Array.Empty<string>();
    private Object?[] _storedBindingTargets = Array.Empty<Object?>();
    private PlayableGraph? _graph;
    private readonly List<(TrackAsset track, Playable mixer)> _tracks = new();

    private static readonly FieldTable<PlayableDirector> Stored = new FieldTable<PlayableDirector>()
        .Object<PlayableAsset>("playableAsset", d => d.playableAsset, (d, v) => d.playableAsset = v)
        .Bool("playOnAwake", d => d.playOnAwake, (d, v) => d.playOnAwake = v)
        .Enum("extrapolationMode", d => d.extrapolationMode, (d, v) => d.extrapolationMode = v)
        .Enum("timeUpdateMode", d => d.timeUpdateMode, (d, v) => d.timeUpdateMode = v)
        .Float("initialTime", d => (float)d.initialTime, (d, v) => d.initialTime = v)
        // bindings by track name, resolved when the timeline is known
        .Strings("bindingTracks", d => d.BindingNames(), (d, v) => d._storedBindingNames = v)
        .Objects<Object>("bindingTargets", d => d.BindingTargets(), (d, v) => d._storedBindingTargets = v);

    public FieldTable storedFields => Stored;

    public PlayableAsset? playableAsset { get; set; }
    public bool playOnAwake { get; set; } = true;
    public DirectorWrapMode extrapolationMode { get; set; } = DirectorWrapMode.Hold;
    public DirectorUpdateMode timeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;
    public double initialTime { get; set; }
    public double time { get; set; }
    public PlayState state { get; private set; } = PlayState.Paused;

    public double duration => playableAsset?.duration ?? 0;

    /// <summary>The graph of the current play; an invalid one when stopped.</summary>
    public PlayableGraph playableGraph => _graph ?? Invalid;
    private static readonly PlayableGraph Invalid = NewInvalidGraph();

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    public void SetGenericBinding(Object key, Object? value) => _bindings[key] = value;

    public Object? GetGenericBinding(Object key)
    {
        ResolveStoredBindings();
        return _bindings.TryGetValue(key, out var v) && Object.IsAlive(v) ? v : null;
    }

    public void ClearGenericBinding(Object key) => _bindings.Remove(key);

    public override void OnEnable()
    {
        EngineSystems.directors.Add(this);
        if (playOnAwake && state != PlayState.Playing) Play();
    }

    public override void OnDisable()
    {
        EngineSystems.directors.Remove(this);
        Stop();
    }

    public void Play(PlayableAsset asset)
    {
        if (!ReferenceEquals(asset, playableAsset)) Stop();
        playableAsset = asset;
        Play();
    }

    /// <summary>Plays from the initial time, or goes on after a pause.</summary>
    public void Play()
    {
        if (playableAsset is null) return;
        if (_graph is null)
        {
            time = initialTime;
            Build();
        }
        state = PlayState.Playing;
        played?.Invoke(this);
    }

    public void Pause()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        paused?.Invoke(this);
    }

    public void Resume()
    {
        if (_graph is not null) state = PlayState.Playing;
    }

    /// <summary>Ends the play: the clips pause, the graph goes, the time returns to the initial time.</summary>
    public void Stop()
    {
        var graph = _graph;
        state = PlayState.Paused;
        if (graph is null) return;
        _graph = null;
        foreach (var p in graph.playables)
        {
            if (p.isPlaying) p.behaviour?.OnBehaviourPause(p, default);
            p.isPlaying = false;
            p.behaviour?.OnGraphStop(p);
        }
        graph.Destroy();
        _tracks.Clear();
        time = initialTime;
        stopped?.Invoke(this);
    }

    /// <summary>Applies the timeline at the current time now (building the graph when there is none).</summary>
    public void Evaluate()
    {
        if (_graph is null)
        {
            if (playableAsset is null) return;
            Build();
        }
        Apply(0);
    }

    public void RebuildGraph()
    {
        bool playing = state == PlayState.Playing;
        double at = time;
        Stop();
        if (playableAsset is null) return;
        Build();
        time = at;
        state = playing ? PlayState.Playing : PlayState.Paused;
    }

    private void Build()
    {
        ResolveStoredBindings();
        var graph = new PlayableGraph();
        var root = playableAsset!.CreatePlayable(graph, gameObject);
        graph.AddRoot(root);
        if (playableAsset is TimelineAsset timeline)
        {
            var tracks = timeline.GetOutputTracks();
            for (int i = 0; i < tracks.Count; i++) _tracks.Add((tracks[i], root.GetInput(i)!));
        }
        _graph = graph;
        foreach (var p in graph.playables) p.behaviour?.OnGraphStart(p);
    }

    /// <summary>One frame, called by the frame loop.</summary>
    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (state != PlayState.Playing || _graph is null || timeUpdateMode == DirectorUpdateMode.Manual) return;
        double speed = _graph.GetRootPlayable(0).GetSpeed();
        double delta = (timeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? unscaledDeltaTime : deltaTime) * speed;
        time += delta;
        double end = duration;
        bool finished = false;
        if (time >= end)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop when end > 0: time %= end; break;
                case DirectorWrapMode.None: time = end; finished = true; break;
                default: time = end; break;
            }
        }
        Apply((float)Math.Max(0, delta));
        if (finished) Stop();
    }

    private void Apply(float delta)
    {
        var root = _graph!.GetRootPlayable(0);
        root.SetTime(time);
        double speed = root.GetSpeed();
        foreach (var (track, mixer) in _tracks)
        {
            if (track.muted) continue;
            object? binding = GetGenericBinding(track);
            var clips = track.clips;
            for (int i = 0; i < clips.Count && i < mixer.GetInputCount(); i++)
            {
                float w = clips[i].Weight(time);
                mixer.SetInputWeight(i, w);
                var input = mixer.GetInput(i);
                if (input is null) continue;
                input.SetTime(clips[i].ToLocalTime(time));
                var info = new FrameData { deltaTime = delta, weight = w, effectiveSpeed = speed };
                if ((w > 0) != input.isPlaying)
                {
                    input.isPlaying = w > 0;
                    if (w > 0) input.behaviour?.OnBehaviourPlay(input, info);
                    else input.behaviour?.OnBehaviourPause(input, info);
                }
                if (!input.isPlaying || input.behaviour is null) continue;
                input.behaviour.PrepareFrame(input, info);
                input.behaviour.ProcessFrame(input, info, binding);
            }
            mixer.SetTime(time);
            var mixInfo = new FrameData { deltaTime = delta, weight = 1, effectiveSpeed = speed };
            mixer.behaviour?.PrepareFrame(mixer, mixInfo);
            mixer.behaviour?.ProcessFrame(mixer, mixInfo, binding);
        }
    }

    private static PlayableGraph NewInvalidGraph()
    {
        var g = new PlayableGraph();
        g.Destroy();
        return g;
    }

    private void ResolveStoredBindings()
    {
        if (_storedBindingNames.Length == 0 || playableAsset is not TimelineAsset timeline) return;
        for (int i = 0; i < _storedBindingNames.Length && i < _storedBindingTargets.Length; i++)
        {
            var track = timeline.GetOutputTracks().FirstOrDefault(t => t.name == _storedBindingNames[i]);
            if (track is not null && !_bindings.ContainsKey(track)) _bindings[track] = _storedBindingTargets[i];
        }
        _storedBindingNames = Array.Empty<string>();
        _storedBindingTargets = Array.Empty<Object?>();
    }

    private IEnumerable<string> BindingNames() =>
        _storedBindingNames.Length > 0 ? _storedBindingNames : _bindings.Keys.Select(k => k.name);

    private IEnumerable<Object?> BindingTargets() =>
        _storedBindingNames.Length > 0 ? _storedBindingTargets : _bindings.Values;
}
