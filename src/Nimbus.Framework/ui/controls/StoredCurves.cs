using Nimbus.Engine;

namespace Nimbus.Framework.UI;

/// <summary>
/// Animation curves as stored numbers: per curve its pre- and post-wrap modes, its key count, and per
/// key time, value, in and out tangents, in and out weights and weighted mode. A run cut short
/// reads as the keys it holds.
/// </summary>
internal static class StoredCurves
{
    private const int KeyNumbers = 7;

    public static float[] Write(IEnumerable<AnimationCurve?> curves)
    {
        var numbers = new List<float>();
        foreach (AnimationCurve? curve in curves)
        {
            var c = curve ?? new AnimationCurve();
            numbers.Add((float)c.preWrapMode);
            numbers.Add((float)c.postWrapMode);
            numbers.Add(c.length);
            foreach (Keyframe k in c.keys)
                numbers.AddRange([k.time, k.value, k.inTangent, k.outTangent, k.inWeight, k.outWeight, (float)k.weightedMode]);
        }
        return numbers.ToArray();
    }

    public static List<AnimationCurve> Read(float[] numbers)
    {
        var curves = new List<AnimationCurve>();
        int at = 0;
        while (at + 3 <= numbers.Length)
        {
            var curve = new AnimationCurve { preWrapMode = (WrapMode)(int)numbers[at], postWrapMode = (WrapMode)(int)numbers[at + 1] };
            int keys = Math.Max(0, (int)numbers[at + 2]);
            at += 3;
            for (int i = 0; i < keys && at + KeyNumbers <= numbers.Length; i++, at += KeyNumbers)
                curve.AddKey(new Keyframe
                {
                    time = numbers[at], value = numbers[at + 1], inTangent = numbers[at + 2], outTangent = numbers[at + 3],
                    inWeight = numbers[at + 4], outWeight = numbers[at + 5], weightedMode = (WeightedMode)(int)numbers[at + 6],
                });
            curves.Add(curve);
        }
        return curves;
    }
}
