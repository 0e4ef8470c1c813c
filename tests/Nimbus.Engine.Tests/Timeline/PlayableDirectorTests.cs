using Nimbus.Engine.Timeline;

namespace Nimbus.Engine.Tests.Timeline;

/// <summary>A custom track's mixer that writes down what it is given each frame.</summary>
public sealed class RecordingMixer : PlayableBehaviour
{
    public readonly List<string> frames = new();

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        var weights = Enumerable.Range(0, playable.GetInputCount()).Select(i => playable.GetInputWeight(i).ToString("0.##"));
        frames.Add($"{playable.GetTime():0.###}: {string.Join(" ", weights)} on {(playerData as Object)?.name ?? "nothing"}");
    }
}

/// <summary>A custom clip's behaviour: a word it carries, and when it started and stopped counting.</summary>
public sealed class WordBehaviour : PlayableBehaviour
{
    public string word = "";
    public static readonly List<string> Journal = new();

    public override void OnBehaviourPlay(Playable playable, FrameData info) => Journal.Add("play " + word);
    public override void OnBehaviourPause(Playable playable, FrameData info) => Journal.Add("pause " + word);
    public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => Journal.Add($"{word} at {playable.GetTime():0.###}");
}

public sealed class WordClip : PlayableAsset
{
    public WordBehaviour template = new();
    public override double duration => 1;
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph, template);
}

public sealed class WordTrack : TrackAsset
{
    public RecordingMixer? lastMixer;

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount)
    {
        var p = Playable.Create<RecordingMixer>(graph, null, inputCount);
        lastMixer = p.GetBehaviour<RecordingMixer>();
        return p;
    }
}

[Collection("Engine")]
public sealed class PlayableDirectorTests : EngineTest
{
    private const double Step = 0.25;

    public PlayableDirectorTests() => WordBehaviour.Journal.Clear();

    private static PlayableDirector Director(TimelineAsset timeline, Action<PlayableDirector>? setup = null)
    {
        var go = new GameObject("director");
        go.SetActive(false);
        var d = go.AddComponent<PlayableDirector>();
        d.playableAsset = timeline;
        setup?.Invoke(d);
        go.SetActive(true);
        return d;
    }

    [Fact]
    public void An_activation_track_shows_its_object_during_its_clip_and_reverts_it_when_stopped()
    {
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<ActivationTrack>("show");
        track.CreateActiveClip(1, 1);
        track.postPlaybackState = PostPlaybackState.Revert;
        var target = new GameObject("flash");
        var d = Director(timeline, d => d.SetGenericBinding(track, target));
        Assert.Equal(2, d.duration);

        var seen = new List<bool>();
        for (int i = 0; i < 7; i++)
        {
            Host.Step(Step);
            seen.Add(target.activeSelf);
        }
        // 0.25 0.5 0.75 off, 1 .. 2 on, then held at the end (2) still on
        Assert.Equal(new[] { false, false, false, true, true, true, true }, seen);
        d.Stop();
        Assert.True(target.activeSelf, "reverted to how it was before the play");
    }

    [Fact]
    public void An_animation_track_blends_its_clips_by_their_ease_weights()
    {
        static AnimationClip At(string name, float x)
        {
            var clip = new AnimationClip(name) { length = 2 };
            clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 2, x));
            return clip;
        }
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<AnimationTrack>("move");
        track.CreateClip(At("left", 0), 0).easeOutDuration = 1;
        track.CreateClip(At("right", 10), 1).easeInDuration = 1;
        var hero = new GameObject("hero");
        hero.AddComponent<Animator>();
        var d = Director(timeline, d => d.SetGenericBinding(track, hero.GetComponent<Animator>()!));

        var xs = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            Host.Step(Step);
            xs.Add(hero.transform.localPosition.X);
        }
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 2.5f, 5f, 7.5f, 10f, 10f, 10f }, xs.Select(x => MathF.Round(x, 3)));
        Assert.Equal(3, d.duration);
    }

    [Fact]
    public void A_custom_track_gets_one_mixer_input_per_clip_with_weights_its_binding_and_copies_of_its_templates()
    {
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<WordTrack>("words");
        var hello = new WordClip { template = { word = "hello" } };
        track.CreateClip(hello, 0);
        track.CreateClip(new WordClip { template = { word = "bye" } }, 1).easeInDuration = 0.5;
        var label = new GameObject("label");
        var d = Director(timeline, d => d.SetGenericBinding(track, label));
        var mixer = track.lastMixer!;

        Host.RunFrames(4, Step);
        d.Stop();

        Assert.Equal(new[]
        {
            "0.25: 1 0 on label", "0.5: 1 0 on label", "0.75: 1 0 on label", "1: 1 0 on label",
        }, mixer.frames);
        Assert.Equal(new[]
        {
            "play hello", "hello at 0.25", "hello at 0.5", "hello at 0.75", "hello at 1", "pause hello",
        }, WordBehaviour.Journal);
        Assert.Equal("hello", hello.template.word);
        Assert.DoesNotContain(WordBehaviour.Journal, j => j.StartsWith("bye"));

        // later, the second clip eases in while the first has ended
        WordBehaviour.Journal.Clear();
        d.Play();
        d.time = 1.25;
        d.Evaluate();
        Assert.Equal("1.25: 0 0.5 on label", track.lastMixer!.frames.Last());
        Assert.Equal(new[] { "play bye", "bye at 0.25" }, WordBehaviour.Journal);
    }

    public static TheoryData<DirectorWrapMode, double, bool> WrapCases => new()
    {
        // mode, time after 10 steps of 0.25 on a 2-second timeline, still playing
        { DirectorWrapMode.Hold, 2, true },
        { DirectorWrapMode.Loop, 0.5, true },
        { DirectorWrapMode.None, 0, false },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void The_wrap_mode_decides_what_happens_past_the_end(DirectorWrapMode mode, double time, bool playing)
    {
        var timeline = new TimelineAsset();
        timeline.CreateTrack<ActivationTrack>().CreateActiveClip(0, 2);
        int stops = 0;
        var d = Director(timeline, d => { d.extrapolationMode = mode; d.stopped += _ => stops++; });

        Host.RunFrames(10, Step);
        Assert.Equal(time, d.time, 6);
        Assert.Equal(playing, d.state == PlayState.Playing);
        Assert.Equal(playing ? 0 : 1, stops);
        Assert.Equal(playing, d.playableGraph.IsValid());
    }

    [Fact]
    public void The_root_playable_speed_pause_and_the_update_modes_move_the_time()
    {
        var timeline = new TimelineAsset { fixedDuration = 100 };
        var d = Director(timeline);
        d.playableGraph.GetRootPlayable(0).SetSpeed(2);
        Host.RunFrames(4, Step);
        Assert.Equal(2, d.time, 6);

        d.Pause();
        Host.RunFrames(4, Step);
        Assert.Equal(2, d.time, 6);
        d.Resume();
        Time.timeScale = 0;
        Host.Step(Step);
        Assert.Equal(2, d.time, 6);
        d.timeUpdateMode = DirectorUpdateMode.UnscaledGameTime;
        Host.Step(Step);
        Assert.Equal(2.5, d.time, 6);
        d.timeUpdateMode = DirectorUpdateMode.Manual;
        Host.Step(Step);
        Assert.Equal(2.5, d.time, 6);

        d.gameObject.SetActive(false);
        Assert.False(d.playableGraph.IsValid());
        Assert.Equal(0, d.time);
        d.timeUpdateMode = DirectorUpdateMode.GameTime;
        Time.timeScale = 1;
        d.gameObject.SetActive(true);
        Host.Step(Step);
        Assert.Equal(0.25, d.time, 6);
        Assert.Equal(1, d.playableGraph.GetRootPlayable(0).GetSpeed());
    }
}
