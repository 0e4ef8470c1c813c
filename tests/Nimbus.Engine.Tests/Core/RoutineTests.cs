using System.Collections;

namespace Nimbus.Engine.Tests.Core;

[Collection("Engine")]
public sealed class RoutineTests : EngineTest
{
    private sealed class Host_ : MonoBehaviour { }

    private sealed class Operation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool Waiting = true;
        public override bool keepWaiting => Waiting;
    }

    private MonoBehaviour Owner() => new GameObject("owner").AddComponent<Host_>();

    private readonly List<string> log = new();

    private IEnumerator Steps()
    {
        log.Add("start@" + Time.frameCount);
        yield return null;
        log.Add("next@" + Time.frameCount);
        yield return new WaitForSeconds(1f);
        log.Add("seconds@" + Time.frameCount);
        yield return Nested();
        log.Add("after-nested@" + Time.frameCount);
    }

    private IEnumerator Nested()
    {
        log.Add("nested@" + Time.frameCount);
        yield return null;
        log.Add("nested-end@" + Time.frameCount);
    }

    [Fact]
    public void Routine_runs_to_first_yield_then_resumes_on_later_frames()
    {
        var co = Owner().StartCoroutine(Steps());
        Assert.Equal(new[] { "start@0" }, log);
        Host.RunFrames(12, 0.1);
        Assert.Equal(new[] { "start@0", "next@1", "seconds@11", "nested@11", "nested-end@12", "after-nested@12" }, log);
        Assert.True(co is not null);
    }

    [Fact]
    public void Scaled_wait_holds_at_time_scale_zero_while_realtime_wait_goes_on()
    {
        var owner = Owner();
        bool scaled = false, real = false;
        owner.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => scaled = true));
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => real = true));
        Time.timeScale = 0f;
        Host.RunFrames(10, 0.1);
        Assert.False(scaled);
        Assert.True(real);
        Assert.Equal(0f, Time.time);
        Assert.True(Time.unscaledTime > 0.9f);
        Time.timeScale = 1f;
        Host.RunFrames(6, 0.1);
        Assert.True(scaled);
    }

    private static IEnumerator Wait(object instruction, Action done)
    {
        yield return instruction;
        done();
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_in_the_same_frame()
    {
        var r = new GameObject("r").AddComponent<Recorder>();
        r.OnUpdate = () => { if (Time.frameCount == 1) r.StartCoroutine(Wait(new WaitForEndOfFrame(), () => Journal.Add("eof@" + Time.frameCount))); };
        Host.Step();
        Assert.Equal(new[] { "r.Recorder.Update", "r.Recorder.LateUpdate", "eof@1" }, Journal.Skip(3));
    }

    [Fact]
    public void Operation_custom_instruction_and_child_routine_are_awaited()
    {
        var owner = Owner();
        var op = new Operation();
        var flag = new Flag();
        var child = owner.StartCoroutine(Wait(new WaitForSeconds(0.25f), () => log.Add("child")));
        owner.StartCoroutine(Wait(op, () => log.Add("op")));
        owner.StartCoroutine(Wait(flag, () => log.Add("flag")));
        owner.StartCoroutine(Wait(child, () => log.Add("parent")));
        Host.RunFrames(5, 0.1);
        Assert.Equal(new[] { "child", "parent" }, log);
        op.Finish();
        flag.Waiting = false;
        Host.Step();
        Assert.Equal(new[] { "child", "parent", "op", "flag" }, log);
    }

    [Fact]
    public void Deactivating_or_stopping_ends_routines_and_a_throwing_routine_is_isolated()
    {
        var owner = Owner();
        int ticks = 0;
        IEnumerator Ticker() { while (true) { ticks++; yield return null; } }
        IEnumerator Broken() { yield return null; throw new InvalidOperationException("routine failed"); }
        var logged = new List<string>();
        Application.logMessageReceived += (m, _, _) => logged.Add(m);

        var a = owner.StartCoroutine(Ticker());
        owner.StartCoroutine(Broken());
        Host.RunFrames(2);
        Assert.Equal(3, ticks);
        Assert.Contains(logged, m => m.Contains("routine failed"));
        owner.StopCoroutine(a);
        Host.RunFrames(2);
        Assert.Equal(3, ticks);

        owner.StartCoroutine(Ticker());
        owner.gameObject.SetActive(false);
        owner.gameObject.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        var owner = Owner();
        owner.gameObject.SetActive(false);
        var logged = new List<LogType>();
        Application.logMessageReceived += (_, _, t) => logged.Add(t);
        bool ran = false;
        IEnumerator R() { ran = true; yield break; }
        owner.StartCoroutine(R());
        Assert.False(ran);
        Assert.Contains(LogType.Error, logged);
    }
}

[Collection("Engine")]
public sealed class TimeTests : EngineTest
{
    private sealed class FixedCounter : MonoBehaviour
    {
        public int Fixed;
        public float FixedDelta;
        public override void FixedUpdate() { Fixed++; FixedDelta = Time.deltaTime; }
    }

    [Fact]
    public void Frame_times_follow_the_clock_and_scale()
    {
        Host.Step(0.1);
        Assert.Equal(1, Time.frameCount);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Time.timeScale = 0.5f;
        Host.Step(0.1);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.15f, Time.time, 5);
        Assert.Equal(0.2f, Time.unscaledTime, 5);
        Host.Clock.Advance(0.05);
        Assert.Equal(0.25f, Time.realtimeSinceStartup, 5);
    }

    [Fact]
    public void A_long_stall_counts_as_the_maximum_delta()
    {
        Host.Step(5.0);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);
        Assert.Equal(5f, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void Fixed_update_runs_on_its_own_step()
    {
        var c = new GameObject("f").AddComponent<FixedCounter>();
        Host.Step(0.001);
        Time.fixedDeltaTime = 0.02f;
        Host.RunFrames(10, 0.05);
        Assert.InRange(c.Fixed, 24, 25);
        Assert.Equal(0.02f, c.FixedDelta, 5);
        Time.timeScale = 0f;
        int before = c.Fixed;
        Host.RunFrames(5, 0.05);
        Assert.Equal(before, c.Fixed);
    }

    [Fact]
    public void Negative_time_scale_is_refused()
        => Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
}
