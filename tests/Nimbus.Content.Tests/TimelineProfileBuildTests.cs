using Nimbus.Content.Build;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Timeline;

namespace Nimbus.Content.Tests;

/// <summary>Timeline and post-processing profile sources built into bundles and used by templates.</summary>
[Collection("Engine")]
public sealed class TimelineProfileBuildTests : GameFixture
{
    private const string Burst = """
        {
          "tracks": [
            { "type": "ActivationTrack", "name": "Flash", "clips": [ { "start": 0, "duration": 0.5 } ] },
            { "type": "AnimationTrack", "name": "Grow", "clips": [ { "clip": "art/fx/grow.anim", "start": 0.5 } ] }
          ]
        }
        """;

    private const string Effect = """
        { "components": [ { "type": "PlayableDirector", "fields": {
              "playableAsset": { "asset": "art/fx/burst.timeline" }, "extrapolationMode": 2,
              "bindingTracks": ["Flash", "Grow"], "bindingTargets": [ { "node": "Flash" }, { "node": "Ring" } ] } } ],
          "children": [ { "name": "Flash" }, { "name": "Ring" } ] }
        """;

    private void WriteBurst(string timeline = Burst)
    {
        Write("art/fx/grow.anim.json", """{ "curves": [ { "property": "localScale.x", "keys": [[0, 1], [1, 3]] } ] }""");
        Write("art/fx/burst.timeline.json", timeline);
        Write("templates/fx/Burst.prefab.json", Effect);
    }

    [Fact]
    public void A_timeline_loads_with_its_clips_and_a_template_director_plays_it_on_its_bound_children()
    {
        WriteBurst();
        Build();
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "art/fx.unity3d"), 0, Padding);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "templates/fx.unity3d"), 0, Padding)!;
        var burst = Nimbus.Engine.Object.Instantiate(bundle.LoadAsset<GameObject>("Burst.prefab")!);
        var director = burst.GetComponent<PlayableDirector>()!;
        var timeline = Assert.IsType<TimelineAsset>(director.playableAsset);
        Assert.Equal(("burst", 1.5), (timeline.name, timeline.duration));
        Assert.Equal("grow", ((AnimationPlayableAsset)timeline.GetOutputTracks()[1].clips[0].asset!).clip!.name);

        var flash = burst.transform.Find("Flash")!.gameObject;
        var ring = burst.transform.Find("Ring")!;
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            host.Step(0.25);
            seen.Add($"{(flash.activeSelf ? "on" : "off")} {ring.localScale.X:0.#}");
        }
        Assert.Equal(["on 1", "on 1", "off 1.5", "off 2", "off 2.5", "off 3"], seen);
    }

    [Fact]
    public void A_profile_loads_into_a_template_volume_and_a_camera_layer_blends_it()
    {
        Write("art/fx/battle.postprocess.json", """
            { "effects": [ { "type": "ColorGrading", "saturation": 1.2, "value": 0.9 },
                           { "type": "Game.NotInTheBuilder", "strength": 1 } ] }
            """);
        Write("templates/fx/Look.prefab.json", """
            { "components": [
                { "type": "Nimbus.Engine.Rendering.Camera" },
                { "type": "PostProcessLayer", "fields": { "volumeLayer": 1 } },
                { "type": "PostProcessVolume", "fields": { "sharedProfile": { "asset": "art/fx/battle.postprocess" }, "isGlobal": true, "weight": 0.5 } } ] }
            """);
        var report = Build();
        // the builder does not load the game's types: what it cannot find it leaves to the client, and says so
        Assert.Equal(["art/fx/battle.postprocess.json: effects[1].type: 'Game.NotInTheBuilder' is none of the engine's types; the client resolves it"],
            report.notes);
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "art/fx.unity3d"), 0, Padding);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "templates/fx.unity3d"), 0, Padding)!;
        var look = Nimbus.Engine.Object.Instantiate(bundle.LoadAsset<GameObject>("Look.prefab")!);
        var volume = look.GetComponent<PostProcessVolume>()!;
        Assert.Equal(("battle", true, 0.5f), (volume.sharedProfile?.name, volume.isGlobal, volume.weight));
        var graded = look.GetComponent<PostProcessLayer>()!.GetSettings<ColorGrading>()!;
        Assert.Equal((1.1f, 0.95f, 0f), (graded.saturation.value, graded.value.value, graded.hueShift.value), new ApproxTuple());
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        { "art/fx/burst.timeline.json", Burst.Replace("\"start\": 0.5", "\"start\": -0.5"), "burst.timeline.json: tracks[1].clips[0].start: must not be negative" },
        { "art/fx/burst.timeline.json", Burst.Replace("art/fx/grow.anim", "art/fx/shrink.anim"), "burst.timeline.json: refers to 'art/fx/shrink.anim', which is not an asset of the game" },
        { "art/fx/burst.timeline.json", Burst.Replace("\"Grow\"", "\"Flash\""), "burst.timeline.json: tracks[1].name: two tracks are named 'Flash'" },
        { "art/fx/look.postprocess.json", """{ "effects": [ { "type": "ColorGrading", "saturation": [1] } ] }""", "look.postprocess.json: effects[0].saturation: must be a number" },
        { "art/fx/look.postprocess.json", """{ "effects": [ { "type": "ColorGrading", "brightness": 2 } ] }""", "look.postprocess.json: effects[0].brightness: ColorGrading has no parameter of this name" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Sources_that_do_not_fit_stop_the_build_naming_the_file_and_the_field(string file, string source, string reason)
    {
        WriteBurst();
        Write(file, source);
        var e = Assert.Throws<ContentError>(Build);
        Assert.Contains(reason, e.Message);
    }

    private sealed class ApproxTuple : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f;

        public int GetHashCode((float, float, float) obj) => 0;
    }
}
