namespace Nimbus.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks. The sequence owns the tweens put into it:
/// they stop being driven on their own and play at their place in the timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> _items = new();
    private readonly List<(float at, Action callback)> _callbacks = new();
    private float _lastAppendAt;
    private float _position = -1f;

    // The timeline runs at an even pace unless the caller gives it an ease.
    internal Sequence() => SetEase(Ease.Linear);

    /// <summary>Plays the tween after everything appended so far.</summary>
    public Sequence Append(Tween tween)
    {
        _lastAppendAt = duration;
        return Insert(duration, tween);
    }

    /// <summary>Plays the tween together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendAt, tween);

    public Sequence Insert(float atPosition, Tween tween)
    {
        if (tween == null || tween == this || tween.owner != null || !tween.isActive) return this;
        Tweens.Adopt(tween);
        tween.owner = this;
        _items.Add((atPosition, tween));
        duration = Math.Max(duration, atPosition + tween.fullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (callback != null) _callbacks.Add((atPosition, callback));
        duration = Math.Max(duration, atPosition);
        return this;
    }

    protected override void Apply(float easedFraction)
    {
        float position = easedFraction * duration;
        float previous = _position;
        // A restarted loop starts the timeline again.
        if (position < previous) previous = -1f;
        _position = position;

        foreach (var (at, tween) in _items.ToArray())
        {
            if (!isActive) return;
            if (position >= at) tween.Goto(position - at);
        }
        foreach (var (at, callback) in _callbacks.ToArray())
        {
            if (!isActive) return;
            if (at > previous && at <= position) callback();
        }
    }

    private protected override void OnKilled()
    {
        foreach (var (_, tween) in _items) tween.Kill();
    }
}
