namespace Nimbus.Engine;

/// <summary>
/// Frame time. Scaled values follow <see cref="timeScale"/>; unscaled ones do not. Inside FixedUpdate
/// <see cref="deltaTime"/> and <see cref="time"/> give the fixed step and the fixed clock.
/// </summary>
public static class Time
{
    private static float scale = 1f;
    private static float fixedStep = 0.02f;
    private static float maxDelta = 1f / 3f;
    private static double levelLoadTime;
    internal static double timeValue, unscaledTimeValue, fixedTimeValue;
    internal static float delta, unscaledDelta;
    internal static bool inFixedStep;
    internal static IClock clock = new StopwatchClock();
    internal static double startRealtime;

    public static int frameCount { get; internal set; }

    public static float deltaTime => inFixedStep ? fixedStep : delta;

    public static float unscaledDeltaTime => inFixedStep ? fixedStep : unscaledDelta;

    public static float time => (float)(inFixedStep ? fixedTimeValue : timeValue);

    public static double timeAsDouble => inFixedStep ? fixedTimeValue : timeValue;

    public static float unscaledTime => (float)unscaledTimeValue;

    public static double unscaledTimeAsDouble => unscaledTimeValue;

    public static float fixedTime => (float)fixedTimeValue;

    public static bool inFixedTimeStep => inFixedStep;

    /// <summary>Real seconds since the engine started, read from the clock at the moment of the call.</summary>
    public static float realtimeSinceStartup => (float)(clock.Now - startRealtime);

    public static double realtimeSinceStartupAsDouble => clock.Now - startRealtime;

    /// <summary>Game seconds since the last single-mode scene load.</summary>
    public static float timeSinceLevelLoad => (float)(timeValue - levelLoadTime);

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
            fixedStep = value;
        }
    }

    /// <summary>Longest frame the game clock counts; a longer stall advances game time by this much only.</summary>
    public static float maximumDeltaTime
    {
        get => maxDelta;
        set => maxDelta = MathF.Max(value, fixedStep);
    }

    internal static void MarkLevelLoaded() => levelLoadTime = timeValue;

    /// <summary>Starts a new frame from the clock's current reading.</summary>
    internal static void BeginFrame(ref double lastRealtime)
    {
        double now = clock.Now;
        double elapsed = Math.Max(0.0, now - lastRealtime);
        lastRealtime = now;
        frameCount++;
        unscaledDelta = (float)elapsed;
        unscaledTimeValue += elapsed;
        delta = (float)Math.Min(elapsed, maxDelta) * scale;
        timeValue += delta;
    }

    internal static void Reset(IClock newClock)
    {
        clock = newClock;
        startRealtime = clock.Now;
        scale = 1f;
        fixedStep = 0.02f;
        maxDelta = 1f / 3f;
        timeValue = unscaledTimeValue = fixedTimeValue = levelLoadTime = 0;
        delta = unscaledDelta = 0f;
        inFixedStep = false;
        frameCount = 0;
    }
}
