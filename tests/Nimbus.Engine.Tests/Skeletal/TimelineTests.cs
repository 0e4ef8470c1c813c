namespace Nimbus.Engine.Skeletal.Tests;

public class TimelineTests
{
    /// <summary>A rotation from 0 to 100 degrees over one second with the given curve, sampled at <paramref name="time"/>.</summary>
    private static float Sample(Action<RotateTimeline> curve, float time)
    {
        var data = SkeletonFixture.Arm();
        var t = new RotateTimeline(2, 1);
        t.SetFrame(0, 0, 0);
        t.SetFrame(1, 1, 100);
        curve(t);
        var s = new Skeleton(data);
        t.Apply(s, time, time, null, 1, true);
        return s.bones[1].rotation;
    }

    public static TheoryData<string, float, float> Curves => new()
    {
        { "linear", 0, 0 }, { "linear", 0.25f, 25 }, { "linear", 1, 100 }, { "linear", 3, 100 },
        { "stepped", 0.5f, 0 }, { "stepped", 0.999f, 0 }, { "stepped", 1, 100 },
        // control points on the diagonal make a Bézier linear
        { "bezier-diagonal", 0.3f, 30 }, { "bezier-diagonal", 0.8f, 80 },
        // ease-in-out is symmetric: half way at half time
        { "bezier-ease", 0.5f, 50 }, { "bezier-ease", 0, 0 }, { "bezier-ease", 1, 100 },
        // before the first key nothing is keyed
        { "linear", -1, 0 },
    };

    private static void Curve(string name, RotateTimeline t)
    {
        switch (name)
        {
            case "stepped": t.SetStepped(0); break;
            case "bezier-diagonal": t.SetBezier(0, 1 / 3f, 1 / 3f, 2 / 3f, 2 / 3f); break;
            case "bezier-ease": t.SetBezier(0, 0.42f, 0, 0.58f, 1); break;
        }
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void Values_at_keys_and_between_follow_the_curve(string curve, float time, float expected)
    {
        Assert.Equal(expected, Sample(t => Curve(curve, t), time), 2);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(0.9f)]
    public void A_bezier_matches_the_curve_traced_densely(float time)
    {
        const float x1 = 0.1f, y1 = 0.9f, x2 = 0.4f, y2 = 1.3f;
        // trace the curve by its parameter and take the point whose time is nearest
        float best = 0, bestErr = float.MaxValue;
        for (int i = 0; i <= 200_000; i++)
        {
            float s = i / 200_000f, u = 1 - s;
            float x = 3 * u * u * s * x1 + 3 * u * s * s * x2 + s * s * s;
            if (MathF.Abs(x - time) < bestErr) { bestErr = MathF.Abs(x - time); best = 3 * u * u * s * y1 + 3 * u * s * s * y2 + s * s * s; }
        }
        Assert.Equal(best * 100, Sample(t => t.SetBezier(0, x1, y1, x2, y2), time), 2);
    }

    [Fact]
    public void Rotation_mixes_the_short_way_round()
    {
        var s = new Skeleton(SkeletonFixture.Arm());
        var bone = s.bones[1];
        bone.rotation = 170;
        var t = new RotateTimeline(1, 1);
        t.SetFrame(0, 0, -170);
        t.Apply(s, 0, 0, null, 0.5f, fromSetup: false);
        // 170 to -170 is 20 degrees through 180, not 340 back through 0
        Assert.Equal(180, bone.rotation, 3);
    }

    [Fact]
    public void Translate_scale_and_shear_are_relative_to_the_setup_pose()
    {
        var data = SkeletonFixture.Arm();
        var s = new Skeleton(data);
        var lower = s.bones[2];
        foreach (var (property, x, y) in new[] { (BoneProperty.Translate, 1f, 2f), (BoneProperty.Scale, 2f, 3f), (BoneProperty.Shear, 10f, 20f) })
        {
            var t = new BonePairTimeline(property, 2, 2);
            t.SetFrame(0, 0, 0, 0);
            t.SetFrame(1, 1, x * 2, y * 2);
            t.ResetToSetup(s);
            t.Apply(s, 0.5f, 0.5f, null, 1, true);
        }
        Assert.Equal((11f, 2f), (lower.x, lower.y));
        Assert.Equal((2f, 3f), (lower.scaleX, lower.scaleY));
        Assert.Equal((10f, 20f), (lower.shearX, lower.shearY));
    }

    [Fact]
    public void Colour_attachment_draw_order_and_deform_keys_set_the_slots()
    {
        var data = SkeletonFixture.Arm();
        var s = new Skeleton(data);
        var body = s.slots[0];
        var arm = s.slots[1];
        var colour = new ColorTimeline(2, 0);
        colour.SetFrame(0, 0, new Color(1, 1, 1, 1));
        colour.SetFrame(1, 1, new Color(0, 0, 1, 0));
        var swap = new AttachmentTimeline(2, 0);
        swap.SetFrame(0, 0, "body");
        swap.SetFrame(1, 0.5f, "body-hurt");
        var order = new DrawOrderTimeline(1);
        order.SetFrame(0, 0, [1, 0]);
        var strip = (MeshAttachment)arm.attachment!;
        var deform = new DeformTimeline(2, 1, strip);
        deform.SetFrame(0, 0, new float[strip.deformLength]);
        deform.SetFrame(1, 1, Enumerable.Repeat(4f, strip.deformLength).ToArray());
        var anim = new SkeletalAnimation("mixed", [colour, swap, order, deform], 1);

        anim.Apply(s, 0.75f, 1, true);
        Assert.Equal(new Color(0.25f, 0.25f, 1, 0.25f), body.color);
        Assert.Equal("body-hurt", body.attachment!.name);
        Assert.Equal(["arm", "body"], s.drawOrder.Select(x => x.name));
        Assert.All(arm.deform.Take(arm.deformCount), v => Assert.Equal(3, v, 4));

        // below half weight the switches do not happen
        s.SetSlotsToSetupPose();
        anim.Apply(s, 0.75f, 0.4f, true);
        Assert.Equal("body", body.attachment!.name);
        Assert.Equal(["body", "arm"], s.drawOrder.Select(x => x.name));
    }

    [Fact]
    public void Events_fire_after_the_last_time_up_to_the_time()
    {
        var data = SkeletonFixture.Arm();
        var attack = data.FindAnimation("attack")!;
        var fired = new List<SkeletonEvent>();
        attack.eventTimeline!.Apply(null!, -1, 0.5f, fired, 1, false);
        Assert.Equal(["swing", "hit"], fired.Select(e => e.name));
        fired.Clear();
        attack.eventTimeline.Apply(null!, 0.5f, 1, fired, 1, false);
        Assert.Empty(fired);
        Assert.Equal(7, attack.eventTimeline.events[1].intValue);
    }
}
