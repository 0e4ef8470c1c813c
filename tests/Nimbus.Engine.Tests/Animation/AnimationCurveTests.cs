using Nimbus.Engine;

namespace Nimbus.Engine.Tests.Animation;

public class AnimationCurveTests
{
    // The splash fade: 0 at 0 rising to 1 at 0.2, flat tangents, constant afterwards.
    private static AnimationCurve Fade() => new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.2f, 1f, 0f, 0f));

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.5f)]     // a flat-tangent Hermite is symmetric: half way up at half time
    [InlineData(0.2f, 1f)]
    [InlineData(0.7f, 1f)]
    [InlineData(5f, 1f)]
    public void Clamped_fade_curve(float time, float expected)
    {
        Assert.Equal(expected, Fade().Evaluate(time), 4);
    }

    [Fact]
    public void Linear_curve_follows_the_line_and_clamps()
    {
        var curve = AnimationCurve.Linear(0f, 10f, 2f, 20f);
        Assert.Equal(12.5f, curve.Evaluate(0.5f), 4);
        Assert.Equal(17.5f, curve.Evaluate(1.5f), 4);
        Assert.Equal(20f, curve.Evaluate(3f), 4);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 4.5f, 0.5f)]
    [InlineData(WrapMode.ClampForever, 2.5f, 2f)]
    [InlineData(WrapMode.Once, 2.5f, 2f)]
    public void Wrap_modes_outside_the_keys(WrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        curve.preWrapMode = mode;
        curve.postWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Default_weights_give_the_unweighted_shape()
    {
        var plain = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, -1f, -1f));
        var weighted = new AnimationCurve(
            new Keyframe(0f, 0f, 2f, 2f, Keyframe.DefaultWeight, Keyframe.DefaultWeight),
            new Keyframe(1f, 1f, -1f, -1f, Keyframe.DefaultWeight, Keyframe.DefaultWeight));
        for (float t = 0f; t <= 1f; t += 0.05f)
            Assert.Equal(plain.Evaluate(t), weighted.Evaluate(t), 3);
    }

    [Fact]
    public void Heavier_out_weight_pushes_the_curve_along_the_tangent()
    {
        var light = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f, 0f, 0.1f), new Keyframe(1f, 1f, 0f, 0f, 0.33f, 0.33f));
        var heavy = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f, 0f, 0.9f), new Keyframe(1f, 1f, 0f, 0f, 0.33f, 0.33f));
        Assert.True(heavy.Evaluate(0.3f) > light.Evaluate(0.3f));
        Assert.Equal(1f, heavy.Evaluate(1f), 4);
    }

    [Fact]
    public void Infinite_tangent_makes_a_step()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Keys_stay_sorted_and_clashing_times_are_refused()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));
        Assert.Equal(0f, curve[0].time);
        Assert.Equal(1, curve.AddKey(new Keyframe(0.5f, 7f)));
        Assert.Equal(-1, curve.AddKey(new Keyframe(0.5f, 9f)));
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(2f, 3f)));
        Assert.Equal(new[] { 0.5f, 1f, 2f }, curve.keys.Select(k => k.time));
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2f, 0f)));
        Assert.Equal(3, curve.length);
    }

    [Fact]
    public void Empty_and_single_key_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f)).Evaluate(-3f));
    }
}
