namespace Nimbus.Engine.Rendering;

public enum ParticleSystemCurveMode
{
    Constant = 0,
    TwoConstants = 1,
}

/// <summary>A particle setting that is one number or a random pick between two, drawn once per particle.</summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constantMin;
    public float constantMax;

    public MinMaxCurve(float constant) { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; }

    public MinMaxCurve(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; }

    public float constant { readonly get => constantMax; set { constantMin = constantMax = value; mode = ParticleSystemCurveMode.Constant; } }

    /// <summary>The value for a random number in [0, 1).</summary>
    public readonly float Evaluate(float random) =>
        mode == ParticleSystemCurveMode.Constant ? constantMax : constantMin + (constantMax - constantMin) * random;

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>Stored as one number (a constant) or two (the range).</summary>
    internal readonly float[] ToStored() => mode == ParticleSystemCurveMode.Constant ? new[] { constantMax } : new[] { constantMin, constantMax };

    internal static MinMaxCurve FromStored(float[] f, MinMaxCurve fallback) => f.Length switch
    {
        1 => new MinMaxCurve(f[0]),
        2 => new MinMaxCurve(f[0], f[1]),
        _ => fallback,
    };
}

public enum ParticleSystemGradientMode
{
    Color = 0,
    TwoColors = 1,
}

/// <summary>A particle colour that is one colour or a random blend between two, drawn once per particle.</summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color colorMin;
    public Color colorMax;

    public MinMaxGradient(Color color) { mode = ParticleSystemGradientMode.Color; colorMin = colorMax = color; }

    public MinMaxGradient(Color min, Color max) { mode = ParticleSystemGradientMode.TwoColors; colorMin = min; colorMax = max; }

    public Color color { readonly get => colorMax; set { colorMin = colorMax = value; mode = ParticleSystemGradientMode.Color; } }

    public readonly Color Evaluate(float random) =>
        mode == ParticleSystemGradientMode.Color ? colorMax : Color.Lerp(colorMin, colorMax, random);

    public static implicit operator MinMaxGradient(Color color) => new(color);

    /// <summary>Stored as four numbers (one colour) or eight (the two ends).</summary>
    internal readonly float[] ToStored() => mode == ParticleSystemGradientMode.Color
        ? new[] { colorMax.r, colorMax.g, colorMax.b, colorMax.a }
        : new[] { colorMin.r, colorMin.g, colorMin.b, colorMin.a, colorMax.r, colorMax.g, colorMax.b, colorMax.a };

    internal static MinMaxGradient FromStored(float[] f, MinMaxGradient fallback) => f.Length switch
    {
        4 => new MinMaxGradient(new Color(f[0], f[1], f[2], f[3])),
        8 => new MinMaxGradient(new Color(f[0], f[1], f[2], f[3]), new Color(f[4], f[5], f[6], f[7])),
        _ => fallback,
    };
}
