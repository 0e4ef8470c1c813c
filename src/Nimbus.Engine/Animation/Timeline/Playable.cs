namespace Nimbus.Engine.Timeline;

/// <summary>What a playable is told each frame.</summary>
public readonly struct FrameData
{
    /// <summary>Seconds the timeline moved this frame (after the root's speed); negative never.</summary>
    public float deltaTime { get; init; }
    /// <summary>The weight the playable has in its mixer.</summary>
    public float weight { get; init; }
    /// <summary>The speed of the root playable.</summary>
    public double effectiveSpeed { get; init; }
}

/// <summary>
/// The code of a playable. Derive from it for clips and mixers of custom tracks; a clip's behaviour is copied from
/// its template when the graph is built (<see cref="Playable.Create{T}"/>).
/// </summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable) { }
    public virtual void OnGraphStop(Playable playable) { }
    /// <summary>The playable starts to count: its weight rose above 0 or the graph began playing it.</summary>
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }
    /// <summary>The playable stopped counting: its clip ended or the graph stopped.</summary>
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }
    public virtual void PrepareFrame(Playable playable, FrameData info) { }
    /// <summary>Applies the playable to <paramref name="playerData"/>, the object its track is bound to (null when unbound).</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }

    /// <summary>A copy for a new playable: the fields of the template, shallow.</summary>
    public virtual PlayableBehaviour Clone() => (PlayableBehaviour)MemberwiseClone();
}

/// <summary>A node of a playable graph: a local time, a speed, a behaviour and weighted inputs.</summary>
public sealed class Playable
{
    private readonly List<Playable?> _inputs = new();
    private readonly List<float> _weights = new();

    private Playable(PlayableGraph graph, PlayableBehaviour? behaviour)
    {
        this.graph = graph;
        this.behaviour = behaviour;
    }

    public PlayableGraph graph { get; }
    public PlayableBehaviour? behaviour { get; }

    /// <summary>A playable with no behaviour of its own and <paramref name="inputCount"/> empty inputs.</summary>
    public static Playable Create(PlayableGraph graph, int inputCount = 0) => graph.Add(new Playable(graph, null), inputCount);

    /// <summary>A playable whose behaviour is a copy of <paramref name="template"/> (a fresh one without it).</summary>
    public static Playable Create<T>(PlayableGraph graph, T? template = null, int inputCount = 0) where T : PlayableBehaviour, new()
        => graph.Add(new Playable(graph, template?.Clone() ?? new T()), inputCount);

    public T? GetBehaviour<T>() where T : PlayableBehaviour => behaviour as T;

    /// <summary>Seconds of local time.</summary>
    public double time { get; private set; }
    public double speed { get; private set; } = 1;
    public bool isPlaying { get; internal set; }

    public double GetTime() => time;
    public void SetTime(double value) => time = value;
    public double GetSpeed() => speed;
    public void SetSpeed(double value) => speed = value;

    public int GetInputCount() => _inputs.Count;

    public void SetInputCount(int count)
    {
        while (_inputs.Count < count) { _inputs.Add(null); _weights.Add(0); }
        if (_inputs.Count > count)
        {
            _inputs.RemoveRange(count, _inputs.Count - count);
            _weights.RemoveRange(count, _weights.Count - count);
        }
    }

    public Playable? GetInput(int index) => (uint)index < (uint)_inputs.Count ? _inputs[index] : null;
    public float GetInputWeight(int index) => (uint)index < (uint)_weights.Count ? _weights[index] : 0;

    public void SetInputWeight(int index, float weight)
    {
        if ((uint)index < (uint)_weights.Count) _weights[index] = weight;
    }

    /// <summary>Plugs <paramref name="input"/> in at <paramref name="index"/> (growing the inputs to reach it).</summary>
    public void ConnectInput(int index, Playable input, float weight = 0)
    {
        if (index >= _inputs.Count) SetInputCount(index + 1);
        _inputs[index] = input;
        _weights[index] = weight;
    }
}

/// <summary>
/// The playables built for one play of a timeline: the root playable (its speed is the timeline's speed) and,
/// per track, a mixer with one input per clip.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<Playable> _playables = new();
    private readonly List<Playable> _roots = new();

    public bool isDone { get; private set; }

    public bool IsValid() => !isDone;

    internal Playable Add(Playable p, int inputCount)
    {
        p.SetInputCount(inputCount);
        _playables.Add(p);
        return p;
    }

    internal void AddRoot(Playable p) => _roots.Add(p);

    public int GetRootPlayableCount() => _roots.Count;
    public Playable GetRootPlayable(int index) => _roots[index];

    /// <summary>Every playable made in the graph, in creation order.</summary>
    public IReadOnlyList<Playable> playables => _playables;

    public int GetPlayableCount() => _playables.Count;

    internal void Destroy() => isDone = true;
}
