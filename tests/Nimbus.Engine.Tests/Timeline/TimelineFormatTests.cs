using System.Numerics;
using Nimbus.Engine.Timeline;

namespace Nimbus.Engine.Tests.Timeline;

/// <summary>Timelines read from their readable form and played by a director.</summary>
[Collection("Engine")]
public sealed class TimelineFormatTests : EngineTest
{
    private const string Show = """
        {
          "duration": 3,
          "tracks": [
            { "type": "ActivationTrack", "name": "Flash", "postPlayback": "Inactive",
              "clips": [ { "start": 0.5, "duration": 1 } ] },
            { "type": "AnimationTrack", "name": "Slide",
              "clips": [ { "clip": "art/fx/slide.anim", "start": 1, "duration": 2, "easeIn": 0.5, "name": "in" } ] },
            { "type": "Nimbus.Engine.Tests.Timeline.WordTrack", "name": "Words", "muted": false,
              "clips": [ { "type": "Nimbus.Engine.Tests.Timeline.WordClip", "start": 0, "duration": 1,
                           "fields": { "template": { "word": "hello" } } } ] }
          ]
        }
        """;

    private static AnimationClip Slide()
    {
        var clip = new AnimationClip("slide") { length = 2 };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 2, 4));
        return clip;
    }

    [Fact]
    public void A_read_timeline_plays_its_activation_animation_and_custom_tracks_on_their_bindings()
    {
        var slide = Slide();
        var timeline = TimelineFormat.Read("show", Show, path => path == "art/fx/slide.anim" ? slide : null);
        Assert.Equal(("show", 3.0, 3), (timeline.name, timeline.duration, timeline.outputTrackCount));
        var tracks = timeline.GetOutputTracks();
        var words = (WordTrack)tracks[2];
        Assert.Equal("hello", ((WordClip)words.clips[0].asset!).template.word);
        var eased = tracks[1].clips[0];
        Assert.Equal(("in", 1.0, 2.0, 0.5), (eased.displayName, eased.start, eased.duration, eased.easeInDuration));

        var flash = new GameObject("flash");
        var mover = new GameObject("mover");
        var go = new GameObject("director");
        go.SetActive(false);
        var d = go.AddComponent<PlayableDirector>();
        d.playableAsset = timeline;
        d.extrapolationMode = DirectorWrapMode.None;
        d.SetGenericBinding(tracks[0], flash);
        d.SetGenericBinding(tracks[1], mover);
        d.SetGenericBinding(tracks[2], go);
        go.SetActive(true);

        var seen = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            Host.Step(0.25);
            seen.Add($"{(flash.activeSelf ? "on" : "off")} {mover.transform.localPosition.X:0.#}");
        }
        // shown from 0.5 to 1.5 s; the slide eases in over the half second after 1 s; the play ends at 3 s
        Assert.Equal(["off 0", "on 0", "on 0", "on 0", "on 2", "on 4", "off 4", "off 4", "off 4", "off 4", "off 4", "off 4"], seen);
        Assert.Equal(PlayState.Paused, d.state);
        Assert.Contains("hello at 0.5", WordBehaviour.Journal);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { """{ "tracks": [ { "name": "A", "clips": [] } ] }""", "tracks[0].type: is missing" },
        { """{ "tracks": [ { "type": "NoSuchTrack", "name": "A" } ] }""", "tracks[0].type: 'NoSuchTrack' is not a track type" },
        { """{ "tracks": [ { "type": "ActivationTrack" } ] }""", "tracks[0].name: is missing" },
        { """{ "tracks": [ { "type": "ActivationTrack", "name": "A" }, { "type": "ActivationTrack", "name": "A" } ] }""", "tracks[1].name: two tracks are named 'A'" },
        { """{ "tracks": [ { "type": "ActivationTrack", "name": "A", "clips": [ { "start": -1 } ] } ] }""", "tracks[0].clips[0].start: must not be negative" },
        { """{ "tracks": [ { "type": "ActivationTrack", "name": "A", "clips": [ { "duration": "long" } ] } ] }""", "tracks[0].clips[0].duration: must be a number" },
        { """{ "tracks": [ { "type": "ActivationTrack", "name": "A", "postPlayback": "Maybe" } ] }""", "tracks[0].postPlayback: must be one of Active, Inactive, Revert, LeaveAsIs" },
        { """{ "tracks": [ { "type": "ActivationTrack", "name": "A", "clips": [ { "duration": 1, "easeIn": 0.8, "easeOut": 0.8 } ] } ] }""", "tracks[0].clips[0]: eases in and out over 1.6 s" },
        { """{ "tracks": [ { "type": "AnimationTrack", "name": "A", "clips": [ { "start": 0 } ] } ] }""", "tracks[0].clips[0].clip: is missing" },
        { """{ "tracks": [ { "type": "AnimationTrack", "name": "A", "clips": [ { "clip": "art/none.anim" } ] } ] }""", "tracks[0].clips[0].clip: 'art/none.anim' is not a loaded animation clip" },
        { """{ "tracks": [ { "type": "WordTrack", "name": "W", "clips": [ { "type": "WordClip", "fields": { "template": { "wrod": "x" } } } ] } ] }""", "tracks[0].clips[0].fields.template.wrod: WordBehaviour has no public member of this name" },
        { """{ "tracks": [ { "type": "WordTrack", "name": "W", "clips": [ { "type": "WordClip", "fields": { "template": { "word": 5 } } } ] } ] }""", "tracks[0].clips[0].fields.template.word: must be a text" },
        { """{ "tracks": "none" }""", "tracks: must be a list" },
        { """[1]""", "the document is not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_document_that_does_not_fit_is_refused_naming_the_member(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => TimelineFormat.Read("bad", json, _ => null));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Unknown_custom_types_are_refused_or_told_and_left_out_and_the_clip_paths_are_listed_once()
    {
        const string json = """
            { "tracks": [ { "type": "Game.CaptionTrack", "name": "C", "clips": [ { "type": "Game.Caption" } ] },
                          { "type": "AnimationTrack", "name": "A", "clips": [ { "clip": "a.anim" }, { "clip": "b.anim" }, { "clip": "a.anim" } ] } ] }
            """;
        Assert.Equal(["a.anim", "b.anim"], TimelineFormat.ClipPaths(json));
        var told = new List<string>();
        var timeline = TimelineFormat.Read("t", json, p => new AnimationClip(p) { length = 1 }, (at, type) => told.Add($"{at} {type}"));
        Assert.Equal(["A"], timeline.GetOutputTracks().Select(t => t.name));
        Assert.Equal(["tracks[0].type Game.CaptionTrack"], told);
        Assert.Throws<InvalidDataException>(() => TimelineFormat.Read("t", json, p => new AnimationClip(p)));
    }

    [Fact]
    public void Bounds_on_tracks_are_kept()
    {
        Application.inputLimits = Application.inputLimits with { TimelineTracks = 1 };
        var e = Assert.Throws<InvalidDataException>(() => TimelineFormat.Read("t",
            """{ "tracks": [ { "type": "ActivationTrack", "name": "A" }, { "type": "ActivationTrack", "name": "B" } ] }""", _ => null));
        Assert.Contains("tracks: holds 2 entries, at most 1", e.Message);
    }
}
