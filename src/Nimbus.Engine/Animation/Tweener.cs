namespace Nimbus.Engine;

/// <summary>A tween that moves one value from its start to an end value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _endValue;
    private T _startValue = default!;
    private bool _hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        _lerp = lerp;
        this.duration = Math.Max(0f, duration);
    }

    public T startValue => _startValue;
    public T endValue => _endValue;

    /// <summary>Starts from the given value instead of the current one; the value is applied at once.</summary>
    public Tweener<T> From(T value)
    {
        _startValue = value;
        _hasFrom = true;
        _setter(value);
        return this;
    }

    protected override void Startup()
    {
        if (!_hasFrom) _startValue = _getter();
    }

    protected override void Apply(float easedFraction) => _setter(_lerp(_startValue, _endValue, easedFraction));
}
