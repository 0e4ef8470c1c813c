namespace Nimbus.Engine.Skeletal;

/// <summary>How a timeline moves from one key to the next.</summary>
public enum CurveKind : byte { Linear = 0, Stepped = 1, Bezier = 2 }

/// <summary>
/// Keys of one property over time. <see cref="frames"/> holds, per key, its time followed by
/// <see cref="valuesPerFrame"/> values. Applying mixes the animated value into the pose with a
/// weight: from the setup pose (the first track: the pose was reset to setup for the property
/// and each application adds (value − setup) × weight) or from the current pose (later tracks:
/// the pose moves towards the value by the weight).
/// </summary>
public abstract class Timeline
{
    protected Timeline(int frameCount, int valuesPerFrame)
    {
        if (frameCount <= 0) throw new ArgumentOutOfRangeException(nameof(frameCount), "a timeline needs a key");
        this.valuesPerFrame = valuesPerFrame;
        frames = new float[frameCount * (valuesPerFrame + 1)];
    }

    public float[] frames { get; }
    public int valuesPerFrame { get; }
    public int frameCount => frames.Length / (valuesPerFrame + 1);
    public float duration => frames[^(valuesPerFrame + 1)];
    public float FrameTime(int frame) => frames[frame * (valuesPerFrame + 1)];

    /// <summary>
    /// Mixes the value at <paramref name="time"/> into the pose. Event timelines fire the events after
    /// <paramref name="lastTime"/> up to <paramref name="time"/> into <paramref name="events"/> (null: none).
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float weight, bool fromSetup);

    /// <summary>Puts the property this timeline keys back to the setup pose.</summary>
    public abstract void ResetToSetup(Skeleton skeleton);

    /// <summary>The key at or before <paramref name="time"/>, or -1 before the first key.</summary>
    public int FrameAt(float time)
    {
        int stride = valuesPerFrame + 1, lo = 0, hi = frameCount - 1;
        if (time < frames[0]) return -1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (frames[mid * stride] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    public static float MixValue(float current, float setup, float target, float weight, bool fromSetup) =>
        fromSetup ? current + (target - setup) * weight : current + (target - current) * weight;
}

/// <summary>A timeline with a curve between each key and the next: linear, stepped or a cubic Bézier.</summary>
public abstract class CurveTimeline : Timeline
{
    private readonly CurveKind[] _curves;
    private readonly float[] _bezier;

    protected CurveTimeline(int frameCount, int valuesPerFrame) : base(frameCount, valuesPerFrame)
    {
        _curves = new CurveKind[frameCount];
        _bezier = new float[frameCount * 4];
    }

    public CurveKind GetCurve(int frame) => _curves[frame];

    /// <summary>The Bézier's two control points of a key, as fractions of the time and value spans to the next key.</summary>
    public (float cx1, float cy1, float cx2, float cy2) GetBezier(int frame) =>
        (_bezier[frame * 4], _bezier[frame * 4 + 1], _bezier[frame * 4 + 2], _bezier[frame * 4 + 3]);

    public void SetLinear(int frame) => _curves[frame] = CurveKind.Linear;
    public void SetStepped(int frame) => _curves[frame] = CurveKind.Stepped;

    /// <summary>
    /// A cubic Bézier from (0, 0) to (1, 1) through the control points; the time fractions are
    /// kept within 0..1 so the curve never runs backwards in time.
    /// </summary>
    public void SetBezier(int frame, float cx1, float cy1, float cx2, float cy2)
    {
        _curves[frame] = CurveKind.Bezier;
        _bezier[frame * 4] = Math.Clamp(cx1, 0, 1);
        _bezier[frame * 4 + 1] = cy1;
        _bezier[frame * 4 + 2] = Math.Clamp(cx2, 0, 1);
        _bezier[frame * 4 + 3] = cy2;
    }

    /// <summary>How far (0 at the key, 1 at the next, beyond for overshooting Béziers) the value has moved at time fraction <paramref name="t"/>.</summary>
    public float Percent(int frame, float t)
    {
        switch (_curves[frame])
        {
            case CurveKind.Stepped: return 0;
            case CurveKind.Linear: return t;
        }
        float x1 = _bezier[frame * 4], y1 = _bezier[frame * 4 + 1], x2 = _bezier[frame * 4 + 2], y2 = _bezier[frame * 4 + 3];
        float s = SolveBezier(t, x1, x2);
        return Cubic(s, y1, y2);
    }

    /// <summary>The value at column <paramref name="column"/> at <paramref name="time"/>; the caller has checked the time is not before the first key.</summary>
    protected float Value(int frame, float time, int column)
    {
        int stride = valuesPerFrame + 1, i = frame * stride;
        float v = frames[i + 1 + column];
        if (frame + 1 >= frameCount) return v;
        float t0 = frames[i], t1 = frames[i + stride];
        float p = Percent(frame, t1 > t0 ? (time - t0) / (t1 - t0) : 1);
        return v + (frames[i + stride + 1 + column] - v) * p;
    }

    private static float Cubic(float s, float p1, float p2)
    {
        float u = 1 - s;
        return 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s;
    }

    /// <summary>The curve parameter whose time fraction is <paramref name="x"/>: Newton steps, bisection when they stall.</summary>
    private static float SolveBezier(float x, float x1, float x2)
    {
        float lo = 0, hi = 1, s = x;
        for (int i = 0; i < 12; i++)
        {
            float err = Cubic(s, x1, x2) - x;
            if (MathF.Abs(err) < 1e-6f) return s;
            if (err > 0) hi = s; else lo = s;
            float u = 1 - s;
            float slope = 3 * u * u * x1 + 6 * u * s * (x2 - x1) + 3 * s * s * (1 - x2);
            float next = slope > 1e-6f ? s - err / slope : (lo + hi) * 0.5f;
            s = next <= lo || next >= hi ? (lo + hi) * 0.5f : next;
        }
        return s;
    }
}
