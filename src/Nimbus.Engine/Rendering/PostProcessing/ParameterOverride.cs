using System.Numerics;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// One setting of a post-processing effect. A volume's value counts only where <see cref="overrideState"/> is on;
/// blending moves the current value towards it by the volume's weight.
/// </summary>
public abstract class ParameterOverride
{
    public bool overrideState;

    /// <summary>Moves this value towards <paramref name="to"/>'s by <paramref name="t"/> in [0, 1].</summary>
    internal abstract void Interp(ParameterOverride to, float t);

    internal abstract void CopyFrom(ParameterOverride other);
}

public abstract class ParameterOverride<T> : ParameterOverride
{
    public T value;

    protected ParameterOverride(T value) => this.value = value;

    protected abstract T Lerp(T from, T to, float t);

    internal override void Interp(ParameterOverride to, float t) => value = Lerp(value, ((ParameterOverride<T>)to).value, t);

    internal override void CopyFrom(ParameterOverride other)
    {
        value = ((ParameterOverride<T>)other).value;
        overrideState = other.overrideState;
    }

    public static implicit operator T(ParameterOverride<T> p) => p.value;
}

public sealed class FloatParameter(float value = 0) : ParameterOverride<float>(value)
{
    protected override float Lerp(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>A whole number; blends to the nearest whole number.</summary>
public sealed class IntParameter(int value = 0) : ParameterOverride<int>(value)
{
    protected override int Lerp(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);
}

/// <summary>A switch: any weight above 0 takes the volume's value.</summary>
public sealed class BoolParameter(bool value = false) : ParameterOverride<bool>(value)
{
    protected override bool Lerp(bool from, bool to, float t) => t > 0 ? to : from;
}

public sealed class Vector2Parameter(Vector2 value = default) : ParameterOverride<Vector2>(value)
{
    protected override Vector2 Lerp(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, t);
}

public sealed class ColorParameter(Color value = default) : ParameterOverride<Color>(value)
{
    protected override Color Lerp(Color from, Color to, float t) => Color.Lerp(from, to, t);
}
