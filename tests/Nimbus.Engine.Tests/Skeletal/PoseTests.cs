namespace Nimbus.Engine.Skeletal.Tests;

public class PoseTests
{
    private const float Eps = 1e-4f;

    [Fact]
    public void A_chain_of_bones_composes_its_local_transforms()
    {
        var s = new Skeleton(SkeletonFixture.Arm()) { x = 100, y = 50 };
        var upper = s.FindBone("upper")!;
        var lower = s.FindBone("lower")!;
        s.rootBone.rotation = 90;
        upper.scaleX = 2;
        lower.rotation = 90;
        s.UpdateWorldTransform();

        // the root turns x to +y; the upper bone doubles x; the elbow sits 10 along the upper bone's x
        AssertPoint(100, 50, s.rootBone.worldX, s.rootBone.worldY);
        AssertPoint(100, 70, lower.worldX, lower.worldY);
        Assert.Equal(180, MathF.Abs(lower.worldRotationX), 3);
        // the lower bone's own unit along x: turned a further 90 degrees and stretched by the parent's scale along that axis
        var (tipX, tipY) = lower.LocalToWorld(10, 0);
        AssertPoint(100 - 10, 70, tipX, tipY);
        var (bx, by) = lower.WorldToLocal(tipX, tipY);
        AssertPoint(10, 0, bx, by);
    }

    public static TheoryData<Inherit, float, float, float, float> InheritCases => new()
    {
        // parent turned 90 degrees, scaled 2 along its x and flipped along y: the child's world x and y axes
        { Inherit.Normal, 0, 2, 1, 0 },
        { Inherit.OnlyTranslation, 1, 0, 0, 1 },
        { Inherit.NoRotationOrReflection, 2, 0, 0, 1 },
        { Inherit.NoScale, 0, 1, 1, 0 },
        { Inherit.NoScaleOrReflection, 0, 1, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(InheritCases))]
    public void Inherit_modes_take_on_only_their_part_of_the_parent(Inherit inherit, float a, float c, float b, float d)
    {
        var s = new Skeleton(SkeletonFixture.Arm());
        var upper = s.FindBone("upper")!;
        var lower = s.FindBone("lower")!;
        upper.rotation = 90;
        upper.scaleX = 2;
        upper.scaleY = -1;
        lower.inherit = inherit;
        s.UpdateWorldTransform();

        Assert.Equal(a, lower.a, 4);
        Assert.Equal(c, lower.c, 4);
        Assert.Equal(b, lower.b, 4);
        Assert.Equal(d, lower.d, 4);
        // every mode keeps the parent's placement of the child's origin
        AssertPoint(0, 20, lower.worldX, lower.worldY);
    }

    [Fact]
    public void A_flipped_skeleton_mirrors_its_bones()
    {
        var s = new Skeleton(SkeletonFixture.Arm()) { scaleX = -1 };
        s.UpdateWorldTransform();
        var lower = s.FindBone("lower")!;
        AssertPoint(-10, 0, lower.worldX, lower.worldY);
    }

    [Fact]
    public void A_weighted_mesh_bends_with_both_bones_at_the_elbow()
    {
        var s = new Skeleton(SkeletonFixture.Arm());
        var arm = s.FindSlot("arm")!;
        s.FindBone("lower")!.rotation = 90;
        s.UpdateWorldTransform();
        Span<float> v = stackalloc float[6];
        arm.attachment!.ComputeWorldVertices(arm, v);

        // on the upper bone only: unmoved
        AssertPoint(5, 1, v[0], v[1]);
        // the elbow vertex: half at (10, 1) on the upper bone, half at (10 - 1, 0) on the lower one
        AssertPoint(9.5f, 0.5f, v[2], v[3]);
        // on the lower bone only: 5 along its x (now +y) and 1 along its y (now -x)
        AssertPoint(9, 5, v[4], v[5]);
    }

    [Fact]
    public void Deform_offsets_move_the_weighted_entries_in_their_bones_space()
    {
        var s = new Skeleton(SkeletonFixture.Arm());
        var arm = s.FindSlot("arm")!;
        s.FindBone("lower")!.rotation = 90;
        s.UpdateWorldTransform();
        var deform = arm.UseDeform(((MeshAttachment)arm.attachment!).deformLength);
        deform[^2] = 2; // the last entry (lower bone only) moves 2 along the lower bone's x
        Span<float> v = stackalloc float[6];
        arm.attachment!.ComputeWorldVertices(arm, v);
        AssertPoint(9, 7, v[4], v[5]);

        // another attachment drops the offsets
        arm.attachment = null;
        Assert.Equal(0, arm.deformCount);
    }

    [Fact]
    public void A_region_follows_its_bone()
    {
        var s = new Skeleton(SkeletonFixture.Arm()) { x = 3 };
        s.rootBone.rotation = 90;
        s.UpdateWorldTransform();
        var body = s.FindSlot("body")!;
        Span<float> v = stackalloc float[8];
        body.attachment!.ComputeWorldVertices(body, v);
        // the 4 x 2 box turned upright: bottom-left corner (-2, -1) goes to (1, -2) relative to the root
        AssertPoint(3 + 1, -2, v[0], v[1]);
        AssertPoint(3 - 1, 2, v[4], v[5]);
    }

    [Fact]
    public void Skins_fall_back_to_the_default_skin()
    {
        var data = SkeletonFixture.Arm();
        var red = new Skin("red");
        var redBody = new RegionAttachment("body") { width = 8, height = 2 };
        red.SetAttachment(0, "body", redBody);
        data.skins.Add(red);
        var s = new Skeleton(data);

        s.SetSkin("red");
        Assert.Same(redBody, s.FindSlot("body")!.attachment);
        Assert.Same(data.defaultSkin!.GetAttachment(1, "strip"), s.FindSlot("arm")!.attachment);
        Assert.Throws<ArgumentException>(() => s.SetSkin("blue"));
        Assert.Throws<ArgumentException>(() => s.SetAttachment("body", "nothing"));
    }

    private static void AssertPoint(float x, float y, float ax, float ay)
    {
        Assert.True(MathF.Abs(x - ax) < Eps && MathF.Abs(y - ay) < Eps, $"expected ({x}, {y}), got ({ax}, {ay})");
    }
}
