using Nimbus.Engine;
using Nimbus.Framework.Script;
using Timer = Nimbus.Framework.Script.Timer;

namespace Nimbus.Framework.Tests.Script;

[Collection("Engine")]
public sealed class TimerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TickManager manager;

    public TimerTests()
    {
        Time.maximumDeltaTime = 100;   // long frames below are meant to be long
        manager = new GameObject("Main").AddComponent<TickManager>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(3, new[] { 3, 6, 9 })]
    public void Frame_ticks_fire_every_n_passes(int delayFrame, int[] firedOn)
    {
        var passes = new List<int>();
        int pass = 0;
        Timer.AddTick(() => passes.Add(pass), delayFrame);
        for (pass = 1; pass <= 9; pass++)
            host.Step();
        Assert.Equal(firedOn, passes);
    }

    [Fact]
    public void A_timeout_fires_once_when_the_time_is_reached_and_frees_its_id()
    {
        int calls = 0;
        int id = Timer.SetTimeout(() => calls++, 2);
        host.RunFrames(3, 0.5);
        Assert.Equal(0, calls);
        host.Step(0.5);
        Assert.Equal(1, calls);
        Assert.False(Timer.IsRegistered(id));
        Timer.ClearTimeout(id);
        host.RunFrames(10, 0.5);
        Assert.Equal(1, calls);
        Assert.Equal(0, manager.TickerCount);
    }

    [Fact]
    public void A_long_frame_catches_up_a_counted_interval_and_ends_it()
    {
        var seen = new List<object?>();
        int id = Timer.SetInterval(d => seen.Add(d), 1, 3, "payload");
        host.Step(3.5);
        Assert.Equal(["payload", "payload", "payload"], seen);
        Assert.Equal(0, manager.TickerCount);
        Assert.False(Timer.IsRegistered(id));
        host.Step(5);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void An_unlimited_interval_runs_until_cleared()
    {
        int calls = 0;
        int id = Timer.SetInterval(() => calls++, 0.25f, 0);
        host.Step(1);
        Assert.Equal(4, calls);
        Timer.ClearInterval(id);
        host.Step(1);
        Assert.Equal(4, calls);
    }

    [Fact]
    public void Without_a_delay_an_unlimited_ticker_fires_once_per_tick_and_a_counted_one_all_at_once()
    {
        int unlimited = 0, counted = 0;
        Timer.SetInterval(() => unlimited++, 0, 0);
        Timer.SetInterval(() => counted++, 0, 3);
        host.Step();
        host.Step();
        Assert.Equal(2, unlimited);
        Assert.Equal(3, counted);
    }

    [Fact]
    public void Stopped_time_stops_time_tickers_but_not_frame_tickers()
    {
        int timed = 0, framed = 0;
        Timer.SetInterval(() => timed++, 0.1f, 0);
        Timer.AddTick(() => framed++, 1);
        Time.timeScale = 0;
        host.RunFrames(5, 0.5);
        Assert.Equal(0, timed);
        Assert.Equal(5, framed);
    }

    [Fact]
    public void A_ticker_stopped_in_its_own_callback_leaves_after_the_pass_and_can_start_again()
    {
        int calls = 0;
        FrameTicker? ticker = null;
        ticker = new FrameTicker(1) { TimerFuncEmpty = () => { calls++; ticker!.Stop(); } };
        ticker.Start();
        int laterCalls = 0;
        Timer.AddTick(() => laterCalls++, 1);
        host.Step();
        Assert.Equal(1, calls);
        Assert.Equal(1, laterCalls);
        Assert.Equal(1, manager.TickerCount);

        ticker.TimerFuncEmpty = () => calls++;
        ticker.Start();
        host.RunFrames(2);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void StopTick_freezes_and_StartTick_resumes_without_the_time_between()
    {
        int calls = 0;
        Timer.SetInterval(() => calls++, 1, 0);
        manager.StopTick();
        host.RunFrames(4, 1);
        Assert.Equal(0, calls);
        manager.StartTick();
        host.Step(0.5);
        Assert.Equal(0, calls);
        host.Step(0.5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Cancelling_by_function_takes_the_first_match()
    {
        int a = 0, b = 0;
        Action countA = () => a++;
        Action<object?> countB = _ => b++;
        Timer.AddTick(countA, 1);
        Timer.AddTick(countA, 1);
        Timer.AddTick(countB, 1, null);
        Timer.RemoveTick(countA);
        Timer.RemoveTick(countB);
        Timer.RemoveTick(12345);
        host.Step();
        Assert.Equal(1, a);
        Assert.Equal(0, b);
    }

    [Fact]
    public void A_failing_callback_ends_the_pass_and_the_next_pass_goes_on()
    {
        var order = new List<string>();
        bool fail = true;
        int doomed = Timer.AddTick(() => order.Add("stopped"), 1);
        Timer.AddTick(() =>
        {
            Timer.RemoveTick(doomed);
            if (fail)
                throw new InvalidOperationException("tick failed");
        }, 1);
        Timer.AddTick(() => order.Add("after"), 1);
        using var log = new LogCapture();
        host.Step();
        Assert.Equal(["stopped"], order);
        Assert.True(log.Any("tick failed"));
        fail = false;
        host.Step();
        Assert.Equal(["stopped", "after"], order);
    }

    [Theory]
    [InlineData(-1f, 0, "delay不能为负数")]
    [InlineData(1f, -1, "repeatCount 不能为负数")]
    public void Negative_delays_and_counts_are_refused(float delay, int count, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => Timer.SetInterval(() => { }, delay, count));
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void A_second_tick_manager_is_refused()
    {
        using var log = new LogCapture();
        new GameObject("Other").AddComponent<TickManager>();
        Assert.True(log.Any("SingleTon Class!Get it by Instance attribute!"));
        Assert.Same(manager, TickManager.Instance);
        int errors = log.Lines.Count;
        host.RunFrames(3);
        Assert.Equal(errors, log.Lines.Count);
    }

    [Fact]
    public void Ids_count_up_and_are_never_reused()
    {
        int first = Timer.AddTick(() => { }, 1);
        Timer.RemoveTick(first);
        int second = Timer.SetTimeout(() => { }, 1);
        Assert.Equal(first + 1, second);
    }
}
