namespace Nimbus.Engine;

public enum LoopType
{
    Restart = 0,
    Yoyo = 1,
}

/// <summary>
/// A timed animation: waits its delay, then plays its duration once per loop, firing the start,
/// update, step-complete and complete callbacks. A tween is driven either by <see cref="Tweens"/>
/// once per frame, or by the <see cref="Sequence"/> that holds it.
/// </summary>
public abstract class Tween
{
    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;
    private float _elapsed;     // total time since the tween was created, delay included
    private bool _started;
    private int _lastLoop;

    public float duration { get; protected set; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Tweens.defaultEase;
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool isIndependentUpdate { get; private set; }
    public bool autoKill { get; private set; } = true;
    public object? target { get; internal set; }
    public bool isActive { get; private set; } = true;
    public bool isPlaying { get; private set; } = true;
    public bool isComplete { get; private set; }
    public bool isSequenced => owner != null;

    internal Sequence? owner;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float fullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    public float Elapsed() => _elapsed;

    public Tween SetDelay(float seconds) { delay = Math.Max(0f, seconds); return this; }
    public Tween SetEase(Ease value) { ease = value == Ease.Unset ? Tweens.defaultEase : value; return this; }
    /// <summary>loops below 0 play forever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count == 0 ? 1 : count;
        loopType = type;
        return this;
    }
    /// <summary>True: advance with unscaled time (ignores the time scale).</summary>
    public Tween SetUpdate(bool independent) { isIndependentUpdate = independent; return this; }
    public Tween SetAutoKill(bool value) { autoKill = value; return this; }
    public Tween SetTarget(object? value) { target = value; return this; }
    public Tween OnStart(Action? action) { _onStart = action; return this; }
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }
    public Tween OnStepComplete(Action? action) { _onStepComplete = action; return this; }
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }
    public Tween OnKill(Action? action) { _onKill = action; return this; }

    public void Play() { if (isActive) isPlaying = true; }
    public void Pause() => isPlaying = false;

    /// <summary>Stops the tween for good; with complete it first jumps to its end (callbacks fire).</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete && !float.IsInfinity(fullDuration)) Goto(fullDuration);
        isActive = false;
        isPlaying = false;
        OnKilled();
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end, as if the time had run out.</summary>
    public void Complete()
    {
        if (!isActive || float.IsInfinity(fullDuration)) return;
        Goto(fullDuration);
        if (autoKill && owner == null) Kill();
    }

    internal void Advance(float deltaTime) => Goto(_elapsed + deltaTime);

    /// <summary>Moves the tween to an absolute time (delay included) and renders it there.</summary>
    internal void Goto(float time)
    {
        if (!isActive) return;
        _elapsed = Math.Max(0f, time);
        if (_elapsed < delay) return; // still waiting

        if (!_started)
        {
            _started = true;
            Startup();
            _onStart?.Invoke();
            if (!isActive) return;
        }

        float local = _elapsed - delay;
        int loop;
        float position;
        bool done = loops >= 0 && local >= duration * loops;
        if (done)
        {
            loop = loops - 1;
            position = duration;
        }
        else if (duration <= 0f)
        {
            loop = 0;
            position = 0f;
        }
        else
        {
            loop = (int)(local / duration);
            position = local - loop * duration;
        }

        // Loops passed over since the last render each count as a completed step.
        for (int l = _lastLoop; l < loop; l++)
        {
            Render(l, duration);
            _onStepComplete?.Invoke();
            if (!isActive) return;
        }
        _lastLoop = loop;

        Render(loop, position);
        _onUpdate?.Invoke();
        if (!isActive) return;

        if (done && !isComplete)
        {
            isComplete = true;
            _onStepComplete?.Invoke();
            if (!isActive) return;
            _onComplete?.Invoke();
        }
    }

    private void Render(int loop, float position)
    {
        float fraction = duration <= 0f ? 1f : Math.Clamp(position / duration, 0f, 1f);
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        Apply(Easing.Evaluate(ease, fraction));
    }

    /// <summary>Called once when the delay is over, before the first render (reads start values).</summary>
    protected virtual void Startup() { }

    /// <summary>Shows the tween at an eased fraction of one loop.</summary>
    protected abstract void Apply(float easedFraction);

    private protected virtual void OnKilled() { }
}
