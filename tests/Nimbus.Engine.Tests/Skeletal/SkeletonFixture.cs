using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Skeletal.Tests;

/// <summary>
/// A small skeleton built in code: a root, an arm of two bones along x (upper 0..10, lower 10..20),
/// a region on the root, a weighted strip along the arm, and animations for the state tests.
/// </summary>
internal static class SkeletonFixture
{
    public static SkeletonData Arm()
    {
        var data = new SkeletonData("arm", new SkeletonAtlas(new Texture?[] { null }));
        var root = data.AddBone("root", null);
        var upper = data.AddBone("upper", root);
        upper.length = 10;
        var lower = data.AddBone("lower", upper);
        lower.x = 10;
        lower.length = 10;

        var body = data.AddSlot("body", root);
        body.attachmentName = "body";
        var arm = data.AddSlot("arm", upper);
        arm.attachmentName = "strip";

        var skin = new Skin("default");
        var region = new RegionAttachment("body") { width = 4, height = 2 };
        region.UpdateOffsets();
        skin.SetAttachment(body.index, "body", region);
        skin.SetAttachment(body.index, "body-hurt", new RegionAttachment("body-hurt") { width = 4, height = 2 });
        // three vertices along the arm at y = 1: on the upper bone, on the elbow (half each), on the lower bone
        var strip = new MeshAttachment("strip");
        strip.SetWeighted(
            [1, 1, 2, 1, 2, 1, 2],
            [5, 1, 1,   10, 1, 0.5f, 0, 1, 0.5f,   5, 1, 1],
            [0, 0, 0.5f, 0, 1, 0],
            [0, 1, 2]);
        skin.SetAttachment(arm.index, "strip", strip);
        data.skins.Add(skin);
        data.defaultSkin = skin;

        var hit = new EventData("hit") { intValue = 7 };
        var swing = new EventData("swing");
        var step = new EventData("step");
        data.events.AddRange([hit, swing, step]);

        data.animations.Add(Rotation("bend", 1, lower.index, 90));
        data.animations.Add(Rotation("raise", 1, upper.index, 60));
        data.animations.Add(new SkeletalAnimation("attack", [Events(new SkeletonEvent(0, swing), new SkeletonEvent(0.5f, hit)), Key(upper.index, 0, 1, 30)], 1));
        data.animations.Add(new SkeletalAnimation("walk", [Events(new SkeletonEvent(0.25f, step), new SkeletonEvent(0.75f, step)), Key(lower.index, 0, 1, -30)], 1));
        data.animations.Add(new SkeletalAnimation("idle", [Key(lower.index, 0, 0.5f, 10)], 0.5f));
        return data;
    }

    /// <summary>Holds one bone at a rotation for the whole animation.</summary>
    public static SkeletalAnimation Rotation(string name, float duration, int bone, float degrees)
    {
        var t = new RotateTimeline(1, bone);
        t.SetFrame(0, 0, degrees);
        return new SkeletalAnimation(name, [t], duration);
    }

    private static RotateTimeline Key(int bone, float t0, float t1, float degrees)
    {
        var t = new RotateTimeline(2, bone);
        t.SetFrame(0, t0, 0);
        t.SetFrame(1, t1, degrees);
        return t;
    }

    private static EventTimeline Events(params SkeletonEvent[] events)
    {
        var t = new EventTimeline(events.Length);
        for (int i = 0; i < events.Length; i++) t.SetFrame(i, events[i]);
        return t;
    }
}
