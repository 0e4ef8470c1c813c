namespace Nimbus.Engine;

/// <summary>
/// A curve through keys sorted by time. Between two keys the curve is a cubic: Hermite when
/// neither tangent is weighted, otherwise a Bézier whose control points lie at the keys'
/// tangent weights (a weight of 1/3 reproduces the Hermite shape). An infinite tangent makes
/// the segment a step that holds the earlier key's value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys;
    }

    /// <summary>A copy of the keys in time order; assigning replaces every key.</summary>
    public Keyframe[] keys
    {
        get => _keys.ToArray();
        set
        {
            _keys.Clear();
            if (value == null) return;
            _keys.AddRange(value);
            _keys.Sort((a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key and returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = FindInsertIndex(key.time);
        if (index < 0) return -1;
        _keys.Insert(index, key);
        return index;
    }

    /// <summary>Adds a key whose tangents follow the curve's current slope there.</summary>
    public int AddKey(float time, float value)
    {
        float slope = _keys.Count < 2 ? 0f : Slope(time);
        return AddKey(new Keyframe(time, value, slope, slope));
    }

    /// <summary>Replaces the key at index and returns its new index (keys stay sorted); -1 on a time clash.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = _keys[index];
        _keys.RemoveAt(index);
        int at = FindInsertIndex(key.time);
        if (at < 0)
        {
            _keys.Insert(index, old);
            return -1;
        }
        _keys.Insert(at, key);
        return at;
    }

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        int count = _keys.Count;
        if (count == 0) return 0f;
        if (count == 1) return _keys[0].value;

        float start = _keys[0].time, end = _keys[count - 1].time;
        if (time < start) time = Wrap(time, start, end, preWrapMode);
        else if (time > end) time = Wrap(time, start, end, postWrapMode);

        if (time <= start) return _keys[0].value;
        if (time >= end) return _keys[count - 1].value;

        int hi = SegmentEnd(time);
        return EvaluateSegment(_keys[hi - 1], _keys[hi], time);
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    private static float Wrap(float time, float start, float end, WrapMode mode)
    {
        float span = end - start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + Repeat(time - start, span);
            case WrapMode.PingPong:
            {
                float t = Repeat(time - start, span * 2f);
                return start + (t > span ? span * 2f - t : t);
            }
            default:
                return time; // clamped by the caller
        }
    }

    private static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    private float Slope(float time)
    {
        const float h = 1e-3f;
        return (Evaluate(time + h) - Evaluate(time - h)) / (2f * h);
    }

    private int FindInsertIndex(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo < _keys.Count && _keys[lo].time == time ? -1 : lo;
    }

    // Index of the first key whose time is greater than time (1..count-1 for times inside the curve).
    private int SegmentEnd(float time)
    {
        int lo = 1, hi = _keys.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static float EvaluateSegment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        bool weighted = (a.weightedMode & WeightedMode.Out) != 0 || (b.weightedMode & WeightedMode.In) != 0;
        float u = (time - a.time) / dt;
        if (!weighted) return Hermite(a.value, a.outTangent * dt, b.value, b.inTangent * dt, u);

        float wOut = (a.weightedMode & WeightedMode.Out) != 0 ? a.outWeight : Keyframe.DefaultWeight;
        float wIn = (b.weightedMode & WeightedMode.In) != 0 ? b.inWeight : Keyframe.DefaultWeight;
        return WeightedBezier(a.value, a.outTangent * dt, wOut, b.value, b.inTangent * dt, wIn, u);
    }

    private static float Hermite(float p0, float m0, float p1, float m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * p0 + (t3 - 2f * t2 + t) * m0
             + (-2f * t3 + 3f * t2) * p1 + (t3 - t2) * m1;
    }

    // Cubic Bézier in normalised time: x runs 0 → wOut → 1 − wIn → 1, y follows the tangents
    // scaled by the same weights. Solve x(s) = u for s, then return y(s).
    private static float WeightedBezier(float p0, float m0, float wOut, float p1, float m1, float wIn, float u)
    {
        wOut = Math.Clamp(wOut, 0f, 1f);
        wIn = Math.Clamp(wIn, 0f, 1f);
        float x1 = wOut, x2 = 1f - wIn;
        float y1 = p0 + m0 * wOut, y2 = p1 - m1 * wIn;

        float s = SolveBezierX(x1, x2, u);
        float r = 1f - s;
        return r * r * r * p0 + 3f * r * r * s * y1 + 3f * r * s * s * y2 + s * s * s * p1;
    }

    private static float SolveBezierX(float x1, float x2, float u)
    {
        // x(s) is monotonic for control x values inside [0, 1]; Newton steps with a bisection guard.
        float lo = 0f, hi = 1f, s = u;
        for (int i = 0; i < 24; i++)
        {
            float r = 1f - s;
            float x = 3f * r * r * s * x1 + 3f * r * s * s * x2 + s * s * s;
            float err = x - u;
            if (MathF.Abs(err) < 1e-6f) break;
            if (err > 0f) hi = s; else lo = s;
            float dx = 3f * r * r * x1 + 6f * r * s * (x2 - x1) + 3f * s * s * (1f - x2);
            float next = dx > 1e-6f ? s - err / dx : (lo + hi) * 0.5f;
            s = next <= lo || next >= hi ? (lo + hi) * 0.5f : next;
        }
        return s;
    }

    /// <summary>The keys stored as runs of time, value, in-tangent, out-tangent.</summary>
    internal float[] StoredKeys() => _keys.SelectMany(k => new[] { k.time, k.value, k.inTangent, k.outTangent }).ToArray();

    internal void ReadStoredKeys(float[] f) =>
        keys = Enumerable.Range(0, f.Length / 4).Select(i => new Keyframe(f[4 * i], f[4 * i + 1], f[4 * i + 2], f[4 * i + 3])).ToArray();
}
