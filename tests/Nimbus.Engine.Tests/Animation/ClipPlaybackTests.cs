using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Tests.Animation;

/// <summary>A component with animatable members and event receivers.</summary>
public sealed class Animated : MonoBehaviour
{
    public static readonly List<string> Calls = new();
    public float glow;
    public Color tint { get; set; } = new(1, 1, 1, 1);

    private void Hit(string text) => Calls.Add("Hit " + text);
    private void Count(int n) => Calls.Add("Count " + n);
    private void Tick() => Calls.Add("Tick");
}

[Collection("Engine")]
public class ClipPlaybackTests : EngineTest
{
    public ClipPlaybackTests()
    {
        Animated.Calls.Clear();
        Time.maximumDeltaTime = 5f;     // the frames below are long on purpose
    }

    private static AnimationClip Slide(string name = "slide", float to = 2f, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, to));
        return clip;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(0.25f, 0.5f, 1f, 0.75f, true)]
    [InlineData(0.5f, 1f, 2f, 0.5f, false)]
    [InlineData(1f, 2f, 4f, 0f, false)]
    [InlineData(3f, 2f, 4f, 0f, false)]
    public void Sampled_members_at_keys_and_between(float time, float x, float glow, float alpha, bool active)
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(5, 6, 7);
        var animated = child.AddComponent<Animated>();
        var clip = Slide();
        clip.ClearCurves();
        clip.SetCurve("child", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 2));
        clip.SetCurve("child", "Animated", "glow", AnimationCurve.Linear(0, 0, 1, 4));
        clip.SetCurve("child", "Animated", "tint.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("child", typeof(GameObject), "active", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(0.5f, 0)));
        clip.SetCurve("missing", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));

        clip.SampleAnimation(root, time);

        Assert.Equal(new Vector3(x, 6, 7), child.transform.localPosition);
        Assert.Equal(glow, animated.glow, 4);
        Assert.Equal(new Color(1, 1, 1, alpha), animated.tint);
        Assert.Equal(active, child.activeSelf);
    }

    [Fact]
    public void Events_fire_once_per_pass_even_when_a_frame_jumps_over_them()
    {
        var go = new GameObject("hero");
        go.AddComponent<Animated>();
        var clip = Slide(wrap: WrapMode.Loop);
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "Tick" });
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Hit", stringParameter = "sword" });
        clip.AddEvent(new AnimationEvent { time = 0.75f, functionName = "Count", intParameter = 3 });
        var animation = go.AddComponent<Engine.Animation>();
        animation.AddClip(clip, "slide");
        animation.Play("slide");

        Host.Step(0.3);
        Assert.Equal(new[] { "Tick" }, Animated.Calls);
        Host.Step(0.3);                     // 0.6: over the hit
        Assert.Equal(new[] { "Tick", "Hit sword" }, Animated.Calls);
        Animated.Calls.Clear();
        Host.Step(0.1);                     // 0.7: nothing
        Assert.Empty(Animated.Calls);
        Host.Step(2.0);                     // 2.7: the rest of pass 1, all of pass 2, pass 3 up to 0.7
        Assert.Equal(new[] { "Count 3", "Tick", "Hit sword", "Count 3", "Tick", "Hit sword" }, Animated.Calls);
    }

    [Fact]
    public void Clip_played_once_stops_at_its_end_pose()
    {
        var go = new GameObject("door");
        var animation = go.AddComponent<Engine.Animation>();
        animation.clip = Slide();
        Host.Step(0.5);                     // Start plays the default clip; this frame advanced it
        Assert.True(animation.isPlaying);
        Host.Step(0.7);
        Assert.False(animation.isPlaying);
        Assert.Equal(2f, go.transform.localPosition.X, 4);
    }

    [Fact]
    public void Cross_fade_moves_the_weights_over_the_fade_time()
    {
        var go = new GameObject("hero");
        var animation = go.AddComponent<Engine.Animation>();
        animation.AddClip(Slide("low", 0f, WrapMode.Loop), "low");
        animation.AddClip(Slide("high", 10f, WrapMode.ClampForever), "high");
        animation.Play("low");
        Host.Step(0.1);

        animation.CrossFade("high", 1f);
        Host.Step(0.25);
        Assert.Equal(0.75f, animation["low"]!.weight, 4);
        Assert.Equal(0.25f, animation["high"]!.weight, 4);
        // high at 0.25 s is 2.5; blended a quarter of it with low's 0.
        Assert.Equal(0.625f, go.transform.localPosition.X, 3);

        Host.Step(1.0);
        Assert.False(animation.IsPlaying("low"));
        Assert.Equal(1f, animation["high"]!.weight);
        Assert.Equal(10f, go.transform.localPosition.X, 3);
    }
}
