namespace Nimbus.Engine;

/// <summary>
/// Frame time. Scaled values follow <see cref="timeScale"/>; unscaled ones do not. Inside FixedUpdate
/// <see cref="deltaTime"/> and <see cref="time"/> give the fixed step and the fixed clock.
/// </summary>
public static class Time
{
    /// <summary>The clocks of one run.</summary>
    internal sealed class State(IClock clock)
    {
        internal readonly IClock clock = clock;
        internal readonly double startRealtime = clock.Now;
        internal float scale = 1f;
        internal float fixedStep = 0.02f;
        internal float maxDelta = 1f / 3f;
        internal double levelLoadTime;
        internal double timeValue, unscaledTimeValue, fixedTimeValue;
        internal float delta, unscaledDelta;
        internal bool inFixedStep;
        internal int frameCount;
    }

    private static State S => EngineRun.Current.time;

    private static float scale { get => S.scale; set => S.scale = value; }
    private static float fixedStep => S.fixedStep;
    private static float maxDelta => S.maxDelta;
    internal static double timeValue => S.timeValue;
    internal static double unscaledTimeValue => S.unscaledTimeValue;
    internal static double fixedTimeValue { get => S.fixedTimeValue; set => S.fixedTimeValue = value; }
    internal static bool inFixedStep { get => S.inFixedStep; set => S.inFixedStep = value; }
    private static IClock clock => S.clock;
    private static double startRealtime => S.startRealtime;

    public static int frameCount => S.frameCount;

    public static float deltaTime
    {
        get
        {
            var t = S;
            return t.inFixedStep ? t.fixedStep : t.delta;
        }
    }

    public static float unscaledDeltaTime
    {
        get
        {
            var t = S;
            return t.inFixedStep ? t.fixedStep : t.unscaledDelta;
        }
    }

    public static float time => (float)timeAsDouble;

    public static double timeAsDouble
    {
        get
        {
            var t = S;
            return t.inFixedStep ? t.fixedTimeValue : t.timeValue;
        }
    }

    public static float unscaledTime => (float)unscaledTimeValue;

    public static double unscaledTimeAsDouble => unscaledTimeValue;

    public static float fixedTime => (float)fixedTimeValue;

    public static bool inFixedTimeStep => inFixedStep;

    /// <summary>Real seconds since the engine started, read from the clock at the moment of the call.</summary>
    public static float realtimeSinceStartup => (float)(clock.Now - startRealtime);

    public static double realtimeSinceStartupAsDouble => clock.Now - startRealtime;

    /// <summary>Game seconds since the last single-mode scene load.</summary>
    public static float timeSinceLevelLoad => (float)(timeValue - S.levelLoadTime);

    /// <summary>Speed of game time; 0 pauses it. Negative values are refused.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale cannot be negative");
            scale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => fixedStep;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be positive");
            S.fixedStep = value;
        }
    }

    /// <summary>Longest frame the game clock counts; a longer stall advances game time by this much only.</summary>
    public static float maximumDeltaTime
    {
        get => maxDelta;
        set => S.maxDelta = MathF.Max(value, fixedStep);
    }

    internal static void MarkLevelLoaded() => S.levelLoadTime = S.timeValue;

    /// <summary>Starts a new frame from the clock's current reading.</summary>
    internal static void BeginFrame(ref double lastRealtime)
    {
        var t = S;
        double now = t.clock.Now;
        double elapsed = Math.Max(0.0, now - lastRealtime);
        lastRealtime = now;
        t.frameCount++;
        t.unscaledDelta = (float)elapsed;
        t.unscaledTimeValue += elapsed;
        t.delta = (float)Math.Min(elapsed, t.maxDelta) * t.scale;
        t.timeValue += t.delta;
    }
}
