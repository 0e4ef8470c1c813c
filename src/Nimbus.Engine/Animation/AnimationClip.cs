namespace Nimbus.Engine;

/// <summary>One animated value: a member of the object at <see cref="path"/> below the animated root.</summary>
public sealed record ClipCurve(string path, string type, string property, AnimationCurve curve);

/// <summary>
/// Curves over time on members of an object tree, and events at times. A curve names its object by a path below
/// the animated root ("" for the root), the component by type name ("Transform", "GameObject" for the active
/// state, or a component class) and the member: a float, or one part of a vector or colour
/// ("localPosition.x", "color.a"), or "active".
/// </summary>
public sealed class AnimationClip : Object
{
    private readonly List<ClipCurve> curveList = new();
    private readonly List<AnimationEvent> eventList = new();
    private AnimationEvent[] sortedEvents = [];
    internal int version;

    public AnimationClip() { }

    public AnimationClip(string clipName) => name = clipName;

    public float length { get; set; }

    public float frameRate { get; set; } = 30f;

    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    public bool legacy { get; set; } = true;

    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    public bool empty => curveList.Count == 0;

    public IReadOnlyList<ClipCurve> curves => curveList;

    /// <summary>The events in time order.</summary>
    public AnimationEvent[] events
    {
        get => (AnimationEvent[])sortedEvents.Clone();
        set
        {
            eventList.Clear();
            eventList.AddRange(value ?? []);
            SortEvents();
        }
    }

    internal AnimationEvent[] eventsInOrder => sortedEvents;

    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
        => SetCurve(relativePath, type == typeof(GameObject) ? "GameObject" : type.Name, propertyName, curve);

    /// <summary>Adds, replaces or (with no curve) removes the curve of one member.</summary>
    public void SetCurve(string relativePath, string typeName, string propertyName, AnimationCurve? curve)
    {
        curveList.RemoveAll(c => c.path == relativePath && c.type == typeName && c.property == propertyName);
        if (curve is not null)
        {
            curveList.Add(new ClipCurve(relativePath ?? "", typeName, propertyName, curve));
            if (curve.length > 0) length = MathF.Max(length, curve[curve.length - 1].time);
        }
        version++;
    }

    public void ClearCurves()
    {
        curveList.Clear();
        version++;
    }

    public void AddEvent(AnimationEvent evt)
    {
        eventList.Add(evt);
        SortEvents();
    }

    /// <summary>Poses <paramref name="go"/> as the clip has it at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        var mixer = new AnimationMixer(go);
        var bound = mixer.Bind(this);
        mixer.Begin();
        bound.Accumulate(ClipTime.Sample(this, time, wrapMode), 1f, 0, 1f);
        mixer.Apply();
    }

    private void SortEvents()
    {
        sortedEvents = eventList.OrderBy(e => e.time).ToArray();
    }
}

/// <summary>Clip-local time from a state's running time under a wrap mode.</summary>
internal static class ClipTime
{
    internal static float Sample(AnimationClip clip, float time, WrapMode mode)
    {
        float length = clip.length;
        if (length <= 0f) return 0f;
        if (mode == WrapMode.Default) mode = clip.wrapMode;
        return mode switch
        {
            WrapMode.Loop => Repeat(time, length),
            WrapMode.PingPong => PingPong(time, length),
            _ => Math.Clamp(time, 0f, length),
        };
    }

    internal static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    private static float PingPong(float t, float length)
    {
        float r = Repeat(t, length * 2f);
        return length - MathF.Abs(r - length);
    }

    /// <summary>
    /// Fires the clip's events whose times the running time crossed, (from, to] (or [from, to] on a state's first
    /// step), once for every pass over the clip: a looping state that runs over the loop point several times in
    /// one frame fires each event once per pass, up to <see cref="MaxPassesPerStep"/>.
    /// </summary>
    internal static void FireEvents(AnimationClip clip, float from, float to, bool fromInclusive, WrapMode mode, GameObject target)
    {
        var events = clip.eventsInOrder;
        if (events.Length == 0 || to < from) return;
        float length = clip.length;
        if (mode == WrapMode.Default) mode = clip.wrapMode;
        bool repeats = mode is WrapMode.Loop or WrapMode.PingPong && length > 0f;
        if (!repeats)
        {
            foreach (var e in events)
                if (Crossed(e.time, from, MathF.Min(to, MathF.Max(length, 0f)), fromInclusive)) Deliver(e, target);
            return;
        }
        int firstPass = (int)MathF.Floor(from / length);
        int lastPass = Math.Min((int)MathF.Floor(to / length), firstPass + MaxPassesPerStep - 1);
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            float offset = pass * length;
            foreach (var e in events)
                if (Crossed(offset + e.time, from, to, fromInclusive)) Deliver(e, target);
        }
    }

    internal const int MaxPassesPerStep = 8;

    private static bool Crossed(float t, float from, float to, bool fromInclusive) => (fromInclusive ? t >= from : t > from) && t <= to;

    private static void Deliver(AnimationEvent e, GameObject target)
    {
        if (!Object.IsAlive(target)) return;
        if (!MessageDispatch.Send(target, e.functionName, e.ArgumentFor))
            Debug.LogError($"AnimationEvent '{e.functionName}' on object '{target.name}' has no receiver.");
    }
}
