namespace Nimbus.Engine.Skeletal.Tests;

[Collection("Engine")]
public class AnimationStateTests
{
    private readonly SkeletonData _data = SkeletonFixture.Arm();
    private readonly Skeleton _skeleton;
    private readonly AnimationState _state;
    private readonly List<string> _log = new();

    public AnimationStateTests()
    {
        _skeleton = new Skeleton(_data);
        _state = new AnimationState(new AnimationStateData(_data));
        _state.Start = e => _log.Add("start " + e);
        _state.Interrupt = e => _log.Add("interrupt " + e);
        _state.End = e => _log.Add("end " + e);
        _state.Complete = e => _log.Add("complete " + e);
        _state.Dispose = e => _log.Add("dispose " + e);
        _state.Event = (e, ev) => _log.Add($"event {e} {ev.name}");
    }

    private void Frame(float delta)
    {
        _state.Update(delta);
        _state.Apply(_skeleton);
    }

    private float Rotation(string bone) => _skeleton.FindBone(bone)!.rotation;

    // the attack's hit key is at 0.5 and it hands over to the queued idle at 0.8 (its end less the mix)
    [Theory]
    [InlineData(0.033f)]
    [InlineData(0.2f)]
    [InlineData(0.45f)]
    [InlineData(0.75f)]
    public void A_key_before_the_hand_over_fires_once_even_when_one_frame_crosses_both(float frame)
    {
        _state.data.defaultMix = 0.2f;
        _state.SetAnimation(0, "attack", false);
        _state.AddAnimation(0, "idle", true, 0);
        for (float t = 0; t < 1.5f; t += frame) Frame(frame);
        Assert.Single(_log, l => l == "event attack hit");
        Assert.Contains("start idle", _log);
    }

    [Fact]
    public void A_mix_moves_from_the_old_pose_to_the_new_over_the_mix_duration()
    {
        _state.data.SetMix("bend", "raise", 1);
        _state.SetAnimation(0, "bend", true);
        Frame(0);
        Assert.Equal(90, Rotation("lower"), 3);

        var raise = _state.SetAnimation(0, "raise", true);
        foreach (var (t, lower, upper) in new[] { (0.25f, 67.5f, 15f), (0.5f, 45f, 30f), (0.75f, 22.5f, 45f) })
        {
            Frame(0.25f);
            Assert.Equal(t, raise.mixAlpha, 4);
            Assert.Equal(lower, Rotation("lower"), 3);
            Assert.Equal(upper, Rotation("upper"), 3);
        }
        Frame(0.25f);
        Frame(0.25f);
        // the mix is over: what only the old animation keyed is back at the setup pose
        Assert.Null(raise.mixingFrom);
        Assert.Equal(0, Rotation("lower"), 3);
        Assert.Equal(60, Rotation("upper"), 3);
    }

    [Fact]
    public void A_higher_track_lays_its_pose_over_by_its_alpha()
    {
        _state.SetAnimation(0, "raise", true);
        var over = _state.SetAnimation(1, FixtureRotation("upper", 0), true);
        over.alpha = 0.25f;
        Frame(0);
        Assert.Equal(45, Rotation("upper"), 3);
    }

    [Fact]
    public void An_empty_animation_fades_a_track_out_and_clears_it()
    {
        _state.SetAnimation(0, "bend", true);
        Frame(0.1f);
        _state.SetEmptyAnimation(0, 0.5f);
        Frame(0.25f);
        Assert.Equal(45, Rotation("lower"), 3);
        Frame(0.25f);
        Frame(0.25f);
        Frame(0.25f);
        Assert.Null(_state.GetCurrent(0));
        Assert.Equal(0, Rotation("lower"), 3);
    }

    [Fact]
    public void Queued_entries_start_where_the_previous_ends_with_their_notifications_in_order()
    {
        _state.data.SetMix("attack", "walk", 0.2f);
        var attack = _state.SetAnimation(0, "attack", false);
        var walk = _state.AddAnimation(0, "walk", true, 0);
        // queued to start so that its mix ends as the attack ends
        Assert.Equal(0.8f, walk.delay, 4);

        Frame(0);      // swing at 0 fires on the first application
        Frame(0.7f);   // a long frame passes the hit at 0.5
        Frame(0.2f);   // at 0.9 the walk has started (at 0.8) and begins to mix in
        Frame(0.1f);   // the attack, still mixing out, completes at 1
        Frame(0.1f);   // the walk reaches its first step at 0.25
        Frame(0.3f);   // the mix is over
        Assert.Equal(new[]
        {
            "start attack", "event attack swing", "event attack hit",
            "interrupt attack", "start walk", "complete attack",
            "event walk step", "end attack", "dispose attack",
        }, _log);
        Assert.Same(walk, _state.GetCurrent(0));
        Assert.NotSame(walk, attack);
    }

    [Fact]
    public void A_loop_completes_each_time_round_and_fires_the_events_on_both_sides_of_the_seam()
    {
        _state.SetAnimation(0, "walk", true);
        Frame(0.5f);   // step at 0.25
        Frame(0.6f);   // 0.5 → 1.1: step at 0.75, complete, nothing before 0.1 in the next loop
        Frame(0.25f);  // 1.1 → 1.35: step at 0.25
        Frame(0.9f);   // 1.35 → 2.25: step at 0.75, complete, step at 0.25
        Frame(2.6f);   // 2.25 → 4.85: round two whole loops and into a third
        Assert.Equal(new[]
        {
            "start walk", "event walk step",
            "event walk step", "complete walk",
            "event walk step",
            "event walk step", "complete walk", "event walk step",
            "event walk step", "complete walk", "event walk step", "event walk step", "complete walk",
            "event walk step", "event walk step",
        }, _log);
    }

    [Fact]
    public void A_stall_goes_round_a_bounded_number_of_loops()
    {
        _state.maxLoopsPerFrame = 2;
        _state.SetAnimation(0, "walk", true);
        Frame(0);
        _log.Clear();
        Frame(100.5f);
        Assert.Equal(new[]
        {
            "event walk step", "event walk step", "complete walk",
            "event walk step", "event walk step", "complete walk",
            "event walk step",
        }, _log);
    }

    [Fact]
    public void Setting_an_animation_disposes_what_was_queued_and_skips_an_entry_never_applied()
    {
        _state.SetAnimation(0, "walk", true);
        _state.AddAnimation(0, "attack", false, 0);
        _state.SetAnimation(0, "idle", true);
        _state.SetAnimation(0, "bend", true);
        Assert.Equal(new[]
        {
            "start walk", "dispose attack", "interrupt walk", "end walk", "dispose walk", "start idle",
            "interrupt idle", "end idle", "dispose idle", "start bend",
        }, _log);
        Assert.Null(_state.GetCurrent(0)!.mixingFrom);
    }

    [Fact]
    public void An_entry_added_to_an_empty_track_waits_for_its_delay()
    {
        var e = _state.AddAnimation(0, "bend", true, 0.5f);
        Frame(0.3f);
        Assert.Equal(0, Rotation("lower"), 3);
        Frame(0.3f);
        Assert.Equal(90, Rotation("lower"), 3);
        Assert.Equal(0.1f, e.trackTime, 4);
    }

    [Fact]
    public void Entry_delegates_hear_before_the_state_and_a_failing_one_stops_nothing()
    {
        var entry = _state.SetAnimation(0, "attack", false);
        entry.Event = (_, ev) => _log.Add("own " + ev.name);
        entry.Complete = _ => throw new InvalidOperationException("listener fault");
        Frame(1.5f);
        Assert.Equal(new[] { "start attack", "own swing", "event attack swing", "own hit", "event attack hit", "complete attack" }, _log);
    }

    [Fact]
    public void A_listener_that_restarts_the_track_from_each_start_is_stopped_with_an_error()
    {
        var errors = new List<string>();
        Application.logMessageReceived += Record;
        try
        {
            _state.Start = _ => _state.SetAnimation(0, "walk", true);
            _state.SetAnimation(0, "idle", true);
        }
        finally
        {
            Application.logMessageReceived -= Record;
        }
        Assert.Contains(errors, e => e.Contains("in one pass"));
        Assert.NotNull(_state.GetCurrent(0));

        void Record(string message, string stack, LogType type)
        {
            if (type == LogType.Error) errors.Add(message);
        }
    }

    [Fact]
    public void Time_scales_of_the_state_and_the_entry_multiply()
    {
        _state.timeScale = 2;
        var e = _state.SetAnimation(0, "walk", true);
        e.timeScale = 0.25f;
        Frame(1);
        Assert.Equal(0.5f, e.trackTime, 4);
    }

    [Fact]
    public void Clearing_a_track_ends_its_entries()
    {
        _state.data.SetMix("bend", "raise", 1);
        _state.SetAnimation(0, "bend", true);
        Frame(0.1f);
        _state.SetAnimation(0, "raise", true);
        Frame(0.1f);
        _log.Clear();
        _state.ClearTrack(0);
        Assert.Equal(new[] { "end raise", "dispose raise", "end bend", "dispose bend" }, _log);
        Frame(0.1f);
        Assert.Equal(0, Rotation("lower"), 3);
        Assert.Equal(0, Rotation("upper"), 3);
    }

    private SkeletalAnimation FixtureRotation(string bone, float degrees) =>
        SkeletonFixture.Rotation("hold-" + bone, 1, _data.FindBone(bone)!.index, degrees);
}
