using System.Numerics;
using Nimbus.Engine;

namespace Nimbus.Engine.Tests.Animation;

[Collection("Engine")]
public class TweenTests : IDisposable
{
    public TweenTests() => Tweens.KillAll();
    public void Dispose() => Tweens.KillAll();

    private static void Run(float seconds, float step = 0.05f, bool unscaled = false)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += step)
            Tweens.Update(unscaled ? 0f : step, unscaled ? step : 0f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 2.5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.InOutCubic, 0.5f, 5f)]
    public void Value_follows_the_ease(Ease ease, float at, float expected)
    {
        float v = 0f;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(ease);
        Run(at);
        Assert.Equal(expected, v, 3);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Fact]
    public void Callbacks_fire_in_order_and_once()
    {
        var log = new List<string>();
        Vector3 p = Vector3.Zero;
        Tweens.To(() => p, x => p = x, new Vector3(1, 2, 3), 0.2f)
            .SetDelay(0.1f)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => { if (log.LastOrDefault() != "update") log.Add("update"); })
            .OnComplete(() => log.Add("complete"));
        Run(0.05f);
        Assert.Empty(log);                       // still in its delay
        Run(1f);
        Assert.Equal(new[] { "start", "update", "complete" }, log);
        Assert.Equal(new Vector3(1, 2, 3), p);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        float v = 0f;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(0.25f);
        v = 6f;                                   // changed during the delay
        Run(0.25f + 0.5f);
        Assert.Equal(8f, v, 3);
    }

    [Fact]
    public void From_applies_the_start_value_at_once()
    {
        float alpha = 1f;
        Tweens.To(() => alpha, x => alpha = x, 1f, 0.2f).From(0f).SetEase(Ease.Linear);
        Assert.Equal(0f, alpha);
        Run(0.1f);
        Assert.Equal(0.5f, alpha, 3);
    }

    [Fact]
    public void Kill_stops_without_completing_unless_asked()
    {
        float a = 0f, b = 0f;
        bool aDone = false, bDone = false;
        var ta = Tweens.To(() => a, x => a = x, 1f, 1f).OnComplete(() => aDone = true);
        var tb = Tweens.To(() => b, x => b = x, 1f, 1f).OnComplete(() => bDone = true);
        Run(0.1f);
        ta.Kill();
        tb.Kill(complete: true);
        Run(2f);
        Assert.False(aDone);
        Assert.True(a < 1f);
        Assert.True(bDone);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void Kill_by_target_only_hits_that_target()
    {
        float a = 0f, b = 0f;
        var owner = new object();
        Tweens.To(() => a, x => a = x, 1f, 1f).SetTarget(owner);
        Tweens.To(() => b, x => b = x, 1f, 1f);
        Assert.Equal(1, Tweens.Kill(owner));
        Run(1.5f);
        Assert.Equal(0f, a);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, x => scaled = x, 1f, 0.5f);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 0.5f).SetUpdate(true);
        Run(1f, unscaled: true);                  // game paused: only real time passes
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Yoyo_loops_come_back_and_count_steps()
    {
        float v = 0f;
        int steps = 0;
        bool done = false;
        Tweens.To(() => v, x => v = x, 1f, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => done = true);
        Run(0.3f);
        Assert.Equal(0.5f, v, 3);
        Run(1f);
        Assert.Equal(0f, v, 3);
        Assert.Equal(2, steps);
        Assert.True(done);
    }

    [Fact]
    public void A_large_step_jumps_straight_to_the_end()
    {
        float v = 0f;
        int completes = 0;
        Tweens.To(() => v, x => v = x, 4f, 0.3f).OnComplete(() => completes++);
        Tweens.Update(10f, 10f);
        Assert.Equal(4f, v);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Sequence_plays_appends_in_turn_joins_together_and_fires_callbacks()
    {
        float a = 0f, b = 0f, c = 0f;
        var log = new List<string>();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => a, x => a = x, 1f, 0.2f).SetEase(Ease.Linear));
        seq.Join(Tweens.To(() => b, x => b = x, 1f, 0.4f).SetEase(Ease.Linear));
        seq.AppendCallback(() => log.Add($"cb a={a} b={b}"));
        seq.Append(Tweens.To(() => c, x => c = x, 1f, 0.2f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(0.6f, seq.duration, 4);

        Run(0.1f);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(0.25f, b, 3);
        Assert.Equal(0f, c);
        Run(0.4f);
        Assert.Equal(new[] { "cb a=1 b=1" }, log);
        Assert.Equal(0.5f, c, 3);
        Run(0.2f);
        Assert.Equal(1f, c);
        Assert.Equal(new[] { "cb a=1 b=1", "done" }, log);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Killing_a_sequence_from_a_child_callback_stops_everything()
    {
        float a = 0f, b = 0f;
        Sequence? seq = null;
        seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => a, x => a = x, 1f, 0.1f).OnComplete(() => seq.Kill()));
        seq.Append(Tweens.To(() => b, x => b = x, 1f, 0.1f));
        Run(1f);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b);
        Assert.False(seq.isActive);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Intervals_and_delays_shift_later_items()
    {
        float a = 0f;
        var seq = Tweens.Sequence();
        seq.AppendInterval(0.5f);
        seq.Append(Tweens.To(() => a, x => a = x, 1f, 0.2f).SetDelay(0.3f).SetEase(Ease.Linear));
        Assert.Equal(1.0f, seq.duration, 4);
        Run(0.75f);
        Assert.Equal(0f, a, 3);
        Run(0.15f);
        Assert.Equal(0.5f, a, 2);
    }

    [Fact]
    public void Frame_loop_drives_transform_tweens_and_survives_a_failing_callback()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("mover");
        var other = new GameObject("other");
        go.transform.DOMove(new Vector3(3, 0, 0), 0.5f).SetEase(Ease.Linear);
        other.transform.DOLocalMoveY(2f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom"));
        host.RunFrames(30);
        Assert.Equal(new Vector3(3, 0, 0), go.transform.position);
        Assert.True(other.transform.localPosition.Y < 2f);   // its tween was stopped at the first failure
    }

    [Fact]
    public void Time_scale_slows_scaled_tweens_in_the_frame_loop()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("slow");
        go.transform.DOScale(2f, 1f).SetEase(Ease.Linear);
        Time.timeScale = 0.5f;
        host.RunFrames(30);   // one second of real time, half a second of game time
        Assert.Equal(1.5f, go.transform.localScale.X, 1);
    }

    [Fact]
    public void Fade_changes_only_the_alpha_of_a_graphic()
    {
        using var host = new HeadlessHost();
        var image = new GameObject("img").AddComponent<Nimbus.Engine.UI.Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.DOFade(0f, 0.2f).From(1f);
        host.RunFrames(10);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.color);
    }
}
