namespace Nimbus.Framework.Script;

/// <summary>
/// Something the tick manager ticks once per frame. The callbacks are called on each firing
/// (<see cref="TimerFuncEmpty"/>, or <see cref="TimerFuncData"/> with <see cref="data"/> when that is absent).
/// </summary>
public class Ticker
{
    public int id;
    public object? data;
    public Action? TimerFuncEmpty;
    public Action<object?>? TimerFuncData;

    /// <summary>One-shot callbacks of a time-out.</summary>
    public Action? CompleteFuncEmpty;
    public Action<object?>? CompleteFuncData;

    /// <summary>Called with the ticker when a counted time ticker has fired its last time.</summary>
    public Action<Ticker>? ATickCompleteFunc;

    public virtual void Reset()
    {
    }

    public virtual void Tick(float time)
    {
    }

    public void Start() => TickManager.Instance.AddTicker(this);

    public void Stop() => TickManager.Instance.RemoveTicker(this);

    /// <summary>Stops, resets and drops the per-firing and completion callbacks.</summary>
    public void Dispose()
    {
        Stop();
        Reset();
        DropCallbacks();
    }

    internal void DropCallbacks()
    {
        TimerFuncEmpty = null;
        TimerFuncData = null;
        ATickCompleteFunc = null;
    }

    protected void Fire()
    {
        if (TimerFuncEmpty != null)
            TimerFuncEmpty();
        else
            TimerFuncData?.Invoke(data);
    }
}

/// <summary>Fires every <see cref="delay_count"/> frames (every frame for 0 or 1) until stopped.</summary>
public sealed class FrameTicker : Ticker
{
    public int delay_count;
    public int tick_count;

    public FrameTicker(int delayCount, object? data = null)
    {
        delay_count = delayCount;
        this.data = data;
    }

    public override void Reset() => tick_count = 0;

    public override void Tick(float time)
    {
        if (++tick_count < delay_count)
            return;
        tick_count = 0;
        Fire();
    }
}

/// <summary>
/// Fires every <see cref="m_delay"/> seconds of scaled time, <see cref="m_repeatCount"/> times (0: until
/// stopped). A long frame fires once for every delay it spans.
/// </summary>
public sealed class TimeTicker : Ticker
{
    public float m_delay;
    public int m_repeatCount;
    public int m_currentCount;
    public float m_tickTime;

    public TimeTicker(float delay, int repeatCount, object? data = null)
    {
        if (delay < 0)
            throw new ArgumentException("delay不能为负数", nameof(delay));
        if (repeatCount < 0)
            throw new ArgumentException("repeatCount 不能为负数", nameof(repeatCount));
        m_delay = delay;
        m_repeatCount = repeatCount;
        this.data = data;
        Reset();
    }

    public override void Reset()
    {
        m_currentCount = 0;
        m_tickTime = 0;
    }

    public override void Tick(float time)
    {
        m_tickTime += time;
        while (m_delay <= m_tickTime)
        {
            m_tickTime -= m_delay;
            m_currentCount++;
            Fire();
            if (m_repeatCount > 0 && m_currentCount >= m_repeatCount)
            {
                ATickCompleteFunc?.Invoke(this);
                Stop();
                Reset();
                DropCallbacks();
                return;
            }
            if (m_delay <= 0 && m_repeatCount == 0)
            {
                // Without a delay an unlimited ticker would fire for ever within one tick: once per tick it is.
                m_tickTime = 0;
                return;
            }
        }
    }
}
