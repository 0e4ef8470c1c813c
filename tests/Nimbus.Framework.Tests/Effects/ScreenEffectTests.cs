using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.World;

namespace Nimbus.Framework.Tests.Effects;

[Collection("Engine")]
public sealed class ScreenEffectTests : IDisposable
{
    private const double Step = 0.125;
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_blur_on_the_camera_path_follows_its_curve_and_switches_off_at_zero()
    {
        var go = new GameObject("cam");
        go.AddComponent<PostProcessVolume>();
        var blur = go.AddComponent<RadialBlurBehaviour>();
        host.Step(Step);
        Assert.False(blur.isPlugin);
        var effect = go.GetComponent<RadialBlurEffect>()!;

        blur.SetBlurCenter(0.1f, -0.2f, AnimationCurve.Linear(0, 1, 0.5f, 0));
        Assert.True(effect.enabled);
        Assert.Equal(new System.Numerics.Vector2(0.1f, -0.2f), effect.blurCenter);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step(Step);
            seen.Add(effect.blurInt);
        }
        Assert.Equal(new[] { 1f, 0.75f, 0.5f, 0.25f, 0f, 0f }, seen);
        Assert.Equal(RadialBlurBehaviour.BlurState.End, blur.state);
        Assert.False(effect.enabled);
    }

    [Fact]
    public void With_blur_settings_in_its_volume_the_blur_runs_through_the_stack()
    {
        var go = new GameObject("cam");
        var volume = go.AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        volume.sharedProfile = new PostProcessProfile();
        volume.sharedProfile.AddSettings<RadialBlur>();
        var cam = go.AddComponent<Camera>();
        var stack = go.AddComponent<PostProcessLayer>();
        var blur = go.AddComponent<RadialBlurBehaviour>();
        host.Step(Step);
        Assert.True(blur.isPlugin);
        Assert.Null(go.GetComponent<RadialBlurEffect>());

        blur.SetBlurCenter(0.3f, 0, AnimationCurve.Constant(0, 1, 0.6f));
        host.Step(Step);
        var blended = stack.GetSettings<RadialBlur>()!;
        Assert.Equal(0.6f, blended.blurInt.value, 4);
        Assert.Equal(0.3f, blended.blurCenter.value.X, 4);
        Assert.True(blended.IsEnabledAndSupported());
    }

    public static TheoryData<RTHandler.RTSizeTy, int, int, int, int> Sizes => new()
    {
        // rule, raw image width, device's largest texture side, expected width and height (the image is 2:1)
        { RTHandler.RTSizeTy.P90, 1000, 4096, 900, 450 },
        { RTHandler.RTSizeTy.P100, 1000, 1024, 819, 409 },
        { RTHandler.RTSizeTy.FIXED_WIDTH2048, 1000, 2048, 1638, 819 },
        { RTHandler.RTSizeTy.FIXED_WIDTH1024, 1000, 4096, 1024, 512 },
        { RTHandler.RTSizeTy.FULL_SCREEN, 1000, 4096, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_shared_texture_size_follows_the_rule(RTHandler.RTSizeTy rule, int rectWidth, int maxSize, int width, int height)
    {
        Assert.Equal((width, height), RTHandler.TextureSize(rule, rectWidth, 0.5f, maxSize, 1280, 720));
    }

    [Fact]
    public void Every_handler_shows_the_one_shared_texture_and_a_marker_past_the_last_is_the_origin()
    {
        var ui = new GameObject("ui", typeof(RectTransform));
        ((RectTransform)ui.transform).sizeDelta = new System.Numerics.Vector2(200, 100);
        ui.AddComponent<Nimbus.Engine.UI.RawImage>();
        new GameObject("marker", typeof(RectTransform)).transform.SetParent(ui.transform, false);
        var a = ui.AddComponent<RTHandler>();
        var other = new GameObject("ui2", typeof(RectTransform));
        other.AddComponent<Nimbus.Engine.UI.RawImage>();
        other.AddComponent<RTHandler>();
        Assert.Same(other.GetComponent<Nimbus.Engine.UI.RawImage>()!.texture, ui.GetComponent<Nimbus.Engine.UI.RawImage>()!.texture);
        Assert.NotNull(RTHandler._renderTexture);
        Assert.Equal(System.Numerics.Vector3.Zero, a.GetWorldPosByModelTag(1, 5));
        Engine.Object.DestroyImmediate(ui);
        Assert.Null(RTHandler._renderTexture);
    }
}
