using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Rendering;

/// <summary>Post-processing profiles read from their readable form.</summary>
[Collection("Engine")]
public sealed class PostProcessFormatTests : EngineTest
{
    [Fact]
    public void Given_parameters_are_overridden_and_blend_while_the_others_keep_their_defaults()
    {
        var profile = PostProcessFormat.Read("warm", """{ "effects": [ { "type": "ColorGrading", "saturation": 0.5, "hueShift": 30 } ] }""");
        Assert.Equal("warm", profile.name);
        var grading = profile.GetSetting<ColorGrading>()!;
        Assert.Equal((0.5f, true, 30f, true, 1f, false), (grading.saturation.value, grading.saturation.overrideState,
            grading.hueShift.value, grading.hueShift.overrideState, grading.value.value, grading.value.overrideState));
        Assert.True(grading.enabled.value);

        var volume = new GameObject("volume").AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        volume.weight = 0.5f;
        volume.sharedProfile = profile;
        var layer = new GameObject("cam").AddComponent<Camera>().gameObject.AddComponent<PostProcessLayer>();
        var blended = layer.GetSettings<ColorGrading>()!;
        Assert.Equal((0.75f, 15f, 1f), (blended.saturation.value, blended.hueShift.value, blended.value.value));
    }

    [Theory]
    [InlineData("""{ "effects": [ { "saturation": 1 } ] }""", "effects[0].type: is missing")]
    [InlineData("""{ "effects": [ { "type": "Bloom" } ] }""", "effects[0].type: 'Bloom' is not a post-processing effect")]
    [InlineData("""{ "effects": [ { "type": "ColorGrading", "satuation": 1 } ] }""", "effects[0].satuation: ColorGrading has no parameter of this name")]
    [InlineData("""{ "effects": [ { "type": "ColorGrading", "saturation": "high" } ] }""", "effects[0].saturation: must be a number")]
    [InlineData("""{ "effects": [ { "type": "ColorGrading", "enabled": 1 } ] }""", "effects[0].enabled: must be true or false")]
    [InlineData("""{ "effects": [ { "type": "ColorGrading" }, { "type": "ColorGrading" } ] }""", "effects[1].type: the profile has ColorGrading twice")]
    [InlineData("""{ "effects": {} }""", "effects: must be a list")]
    [InlineData("""{ "effects": [ { "type": "TunedEffect" } ] }""", "effects[0].type: TunedEffect has no public constructor without parameters")]
    public void A_document_that_does_not_fit_is_refused_naming_the_member(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => PostProcessFormat.Read("bad", json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_unknown_effect_is_told_and_left_out_when_a_listener_is_given()
    {
        const string json = """{ "effects": [ { "type": "Game.Vignette", "amount": 1 }, { "type": "ColorGrading", "value": 0.9 } ] }""";
        var told = new List<string>();
        var profile = PostProcessFormat.Read("p", json, (at, type) => told.Add($"{at} {type}"));
        Assert.Equal([typeof(ColorGrading)], profile.settings.Select(s => s.GetType()));
        Assert.Equal(["effects[0].type Game.Vignette"], told);
    }
}

/// <summary>An effect settings type that a document cannot make: it takes its tuning in its constructor.</summary>
public sealed class TunedEffect(float tuning) : PostProcessEffectSettings
{
    public readonly FloatParameter amount = new(tuning);
    protected override ParameterOverride[] parameters => [amount];
}
