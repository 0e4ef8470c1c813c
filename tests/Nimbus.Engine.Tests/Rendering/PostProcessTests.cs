using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class PostProcessTests : EngineTest
{
    private static PostProcessVolume Volume(string name, float priority, float weight, float saturation, int layer = 0, bool global = true)
    {
        var go = new GameObject(name) { layer = layer };
        var v = go.AddComponent<PostProcessVolume>();
        v.isGlobal = global;
        v.priority = priority;
        v.weight = weight;
        v.sharedProfile = new PostProcessProfile();
        var grading = v.sharedProfile.AddSettings<ColorGrading>();
        grading.saturation.value = saturation;
        grading.saturation.overrideState = true;
        return v;
    }

    private static PostProcessLayer Layer(int mask = ~0)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var layer = cam.gameObject.AddComponent<PostProcessLayer>();
        layer.volumeLayer = mask;
        return layer;
    }

    public static TheoryData<string, float> Blends => new()
    {
        // volumes (name:priority:weight:saturation), blended saturation from the default of 1
        { "a:0:1:0", 0f },
        { "a:0:0.5:0", 0.5f },
        { "a:0:1:0 b:1:0.5:2", 1f },
        { "b:1:0.5:2 a:0:1:0", 1f },
        { "a:1:1:0 b:0:1:2", 0f },
        { "c:2:1:3 a:0:1:0 b:1:1:2", 3f },
        // equal priorities blend in the order the volumes were enabled
        { "a:0:1:0 b:0:1:2", 2f },
        { "b:0:1:2 a:0:1:0", 0f },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void Volumes_blend_in_priority_order_by_their_weights(string volumes, float saturation)
    {
        foreach (var spec in volumes.Split(' '))
        {
            var p = spec.Split(':');
            Volume(p[0], float.Parse(p[1]), float.Parse(p[2]), float.Parse(p[3]));
        }
        var blended = Layer().GetSettings<ColorGrading>()!;
        Assert.Equal(saturation, blended.saturation.value, 4);
        Assert.Equal(0f, blended.hueShift.value);
    }

    [Fact]
    public void Only_volumes_on_the_layers_mask_count_and_local_ones_fade_with_distance()
    {
        Volume("far layer", 0, 1, 0, layer: 9);
        var layer = Layer(1 << 0);
        Assert.Null(layer.GetSettings<ColorGrading>());

        var local = Volume("room", 0, 1, 0, global: false);
        local.gameObject.AddComponent<BoxCollider>();
        local.blendDistance = 4;
        layer.transform.position = new Vector3(0, 0, -2.5f);
        Assert.Equal(0.5f, layer.GetSettings<ColorGrading>()!.saturation.value, 3);
        layer.transform.position = Vector3.Zero;
        Assert.Equal(0f, layer.GetSettings<ColorGrading>()!.saturation.value, 3);
        // beyond the blend distance, or with no weight, the volume does not count
        layer.transform.position = new Vector3(0, 0, -10);
        Assert.Null(layer.GetSettings<ColorGrading>());
        layer.transform.position = Vector3.Zero;
        local.weight = 0;
        Assert.Null(layer.GetSettings<ColorGrading>());
    }

    [Fact]
    public void A_disabled_volume_or_effect_leaves_the_picture_alone()
    {
        var v = Volume("a", 0, 1, 0);
        var layer = Layer();
        Assert.True(layer.GetSettings<ColorGrading>()!.IsEnabledAndSupported());
        v.sharedProfile!.GetSetting<ColorGrading>()!.enabled.value = false;
        Assert.False(layer.GetSettings<ColorGrading>()!.IsEnabledAndSupported());
        v.enabled = false;
        Assert.Null(layer.GetSettings<ColorGrading>());
    }
}
