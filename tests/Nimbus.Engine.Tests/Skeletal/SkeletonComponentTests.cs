using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Tests.UI;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Skeletal.Tests;

[Collection("Engine")]
public sealed class SkeletonComponentTests : UITest
{
    private static SkeletonDataAsset Asset() => new(SkeletonFixture.Arm());

    private SkeletonAnimation World(string animation)
    {
        var go = new GameObject("hero");
        var s = go.AddComponent<SkeletonAnimation>();
        s.skeletonDataAsset = Asset();
        s.AnimationState!.SetAnimation(0, animation, true);
        return s;
    }

    [Fact]
    public void The_frame_loop_advances_world_skeletons_on_the_game_clock_and_calls_the_hooks_in_order()
    {
        var s = World("attack");
        var steps = new List<string>();
        s.player.UpdateLocal = _ => steps.Add("local");
        s.player.UpdateBones = _ => steps.Add("bones");
        s.player.UpdateComplete = _ => steps.Add("complete");
        s.AnimationState!.Event = (_, e) => steps.Add(e.name);
        Host.RunFrames(16, 1 / 30.0);
        Assert.Equal(16 / 30f, s.AnimationState.GetCurrent(0)!.trackTime, 3);
        Assert.Equal(16, s.skeleton!.FindBone("upper")!.rotation, 2);
        Assert.Equal(["swing", "local", "bones", "complete"], steps.Take(4));
        Assert.Contains("hit", steps);

        Time.timeScale = 0;
        Host.RunFrames(3);
        Assert.Equal(16 / 30f, s.AnimationState.GetCurrent(0)!.trackTime, 3);
        s.player.unscaledTime = true;
        Host.Step(0.25);
        Assert.Equal(16 / 30f + 0.25f, s.AnimationState.GetCurrent(0)!.trackTime, 3);
        Time.timeScale = 1;
    }

    [Fact]
    public void A_disabled_skeleton_stops_and_the_mesh_follows_the_pose()
    {
        var s = World("bend");
        var instructions = 0;
        var processed = 0;
        s.player.OnInstructionsPrepared = i => instructions = i.submeshCount;
        s.player.OnPostProcessVertices = b => processed = b.vertexCount;
        Host.Step();
        s.RebuildMeshes();
        Assert.Equal(1, instructions);
        Assert.Equal(4 + 3, processed);
        Assert.Equal(1, s.meshCount);
        // the strip's last vertex rides the bent lower bone; the second slot sits nearer the viewer
        var last = s.player.skeleton!.FindBone("lower")!.LocalToWorld(5, 1);
        var (_, size) = s.bounds;
        Assert.True(size.X > 0 && size.Y > 0);
        Assert.True(last.y > 4.9f);

        s.enabled = false;
        float t = s.AnimationState!.GetCurrent(0)!.trackTime;
        Host.RunFrames(3);
        Assert.Equal(t, s.AnimationState.GetCurrent(0)!.trackTime);
    }

    [Fact]
    public void Updating_and_rebuilding_an_animated_skeleton_allocates_nothing()
    {
        var s = World("walk");
        for (int i = 0; i < 10; i++) { s.Advance(1 / 30f); s.RebuildMeshes(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { s.Advance(1 / 30f); s.RebuildMeshes(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_skeleton_graphic_builds_its_vertex_stream_and_a_mask_clips_it()
    {
        var mask = Make<RectMask2D>("mask", new Vector2(100, 50));
        var g = Make<SkeletonGraphic>("hero", new Vector2(100, 100), mask.transform);
        g.meshScale = 2;
        g.skeletonDataAsset = Asset();
        g.AnimationState!.SetAnimation(0, "bend", true);
        Frame();
        // the region quad and the strip triangle, as a triangle list
        Assert.Equal(6 + 3, Stream(g).Count);
        Assert.True(g.canvasRenderer.hasRectClipping);
        // the strip's last vertex: (9, 5) in the skeleton, twice that in the panel
        Assert.Contains(Stream(g), v => Vector3.Distance(v.position, new Vector3(18, 10, 0)) < 1e-3f);
    }

    [Fact]
    public void Animating_and_rebuilding_a_skeleton_graphic_allocates_nothing()
    {
        var g = Make<SkeletonGraphic>("hero", new Vector2(100, 100));
        g.skeletonDataAsset = Asset();
        g.AnimationState!.SetAnimation(0, "walk", true);
        Frame();
        for (int i = 0; i < 10; i++) { g.Advance(1 / 30f); g.Rebuild(CanvasUpdate.PreRender); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { g.Advance(1 / 30f); g.Rebuild(CanvasUpdate.PreRender); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(9, Stream(g).Count);
    }

    [Fact]
    public void A_single_mesh_assignment_takes_the_mesh_instead_of_the_canvas_renderer()
    {
        var g = Make<SkeletonGraphic>("hero", new Vector2(100, 100));
        g.skeletonDataAsset = Asset();
        Mesh? got = null;
        g.AssignMeshOverrideSingle = (mesh, material, texture) => got = mesh;
        Frame();
        Assert.NotNull(got);
        Assert.Equal(7, got!.vertexCount);
        Assert.Equal(9, got.triangles.Length);
        Assert.Empty(Stream(g));
    }

    [Fact]
    public void Slots_of_another_blend_mode_draw_as_runs_of_their_own_while_a_graphic_keeps_them_in_its_one_stream()
    {
        var data = SkeletonFixture.Arm();
        data.FindSlot("arm")!.blendMode = BlendMode.Additive;
        var go = new GameObject("hero");
        var world = go.AddComponent<SkeletonAnimation>();
        world.skeletonDataAsset = new SkeletonDataAsset(data);
        world.RebuildMeshes();
        Assert.Equal(2, world.meshCount);
        var runs = world.player.instruction.submeshes.ToArray();
        Assert.Equal([(0, 1, BlendMode.Normal), (1, 2, BlendMode.Additive)], runs.Select(r => (r.firstSlot, r.endSlot, r.blendMode)));

        var g = Make<SkeletonGraphic>("panel hero", new Vector2(100, 100));
        g.skeletonDataAsset = new SkeletonDataAsset(data);
        Frame();
        // both runs are on the one page: the region quad and the strip triangle, indices past the first run's vertices
        Assert.Equal(6 + 3, Stream(g).Count);
        Material[]? materials = null;
        g.AssignMeshOverrideMultiple = (count, meshes, mats, textures) => materials = mats[..count];
        g.SetVerticesDirty();
        Frame();
        Assert.Equal([BlendMode.Normal, BlendMode.Additive], materials!.Select(m => m.blendMode));
    }
}
