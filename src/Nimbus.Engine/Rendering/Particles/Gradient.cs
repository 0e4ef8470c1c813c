namespace Nimbus.Engine;

public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>Colour and alpha keys over [0, 1], blended linearly; before the first key and after the last the end key holds.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = { new(Color.white, 0), new(Color.white, 1) };
    private GradientAlphaKey[] _alphaKeys = { new(1, 0), new(1, 1) };

    /// <summary>The colour keys in the order given; evaluation walks them by time.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = value is { Length: > 0 } ? (GradientColorKey[])value.Clone() : new[] { new GradientColorKey(Color.white, 0) };
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = value is { Length: > 0 } ? (GradientAlphaKey[])value.Clone() : new[] { new GradientAlphaKey(1, 0) };
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var keys = _colorKeys;
        Color c = keys[^1].color;
        if (time <= keys[0].time) c = keys[0].color;
        else
            for (int i = 1; i < keys.Length; i++)
                if (time <= keys[i].time)
                {
                    c = Color.Lerp(keys[i - 1].color, keys[i].color, Fraction(keys[i - 1].time, keys[i].time, time));
                    break;
                }
        var alphas = _alphaKeys;
        float a = alphas[^1].alpha;
        if (time <= alphas[0].time) a = alphas[0].alpha;
        else
            for (int i = 1; i < alphas.Length; i++)
                if (time <= alphas[i].time)
                {
                    a = alphas[i - 1].alpha + (alphas[i].alpha - alphas[i - 1].alpha) * Fraction(alphas[i - 1].time, alphas[i].time, time);
                    break;
                }
        c.a = a;
        return c;
    }

    private static float Fraction(float t0, float t1, float t) => t1 > t0 ? (t - t0) / (t1 - t0) : 1;

    /// <summary>Colour keys stored as runs of time, r, g, b, a.</summary>
    internal float[] StoredColorKeys() => _colorKeys.SelectMany(k => new[] { k.time, k.color.r, k.color.g, k.color.b, k.color.a }).ToArray();

    internal void ReadColorKeys(float[] f)
    {
        if (f.Length < 5 || f.Length % 5 != 0) return;
        _colorKeys = Enumerable.Range(0, f.Length / 5)
            .Select(i => new GradientColorKey(new Color(f[5 * i + 1], f[5 * i + 2], f[5 * i + 3], f[5 * i + 4]), f[5 * i])).ToArray();
    }

    /// <summary>Alpha keys stored as pairs of time, alpha.</summary>
    internal float[] StoredAlphaKeys() => _alphaKeys.SelectMany(k => new[] { k.time, k.alpha }).ToArray();

    internal void ReadAlphaKeys(float[] f)
    {
        if (f.Length < 2 || f.Length % 2 != 0) return;
        _alphaKeys = Enumerable.Range(0, f.Length / 2).Select(i => new GradientAlphaKey(f[2 * i + 1], f[2 * i])).ToArray();
    }
}
