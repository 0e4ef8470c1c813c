using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Rendering;

/// <summary>A strip along x from 0 to 2 skinned to two bones, the second at x = 1, bent by turning the second bone.</summary>
[Collection("Engine")]
public sealed class SkinnedMeshRendererTests : EngineTest
{
    private static readonly Vector3[] Strip = { new(0, 0, 0), new(1, 0, 0), new(1.5f, 0, 0), new(2, 0, 0) };

    private static BoneWeight Weights(float first) => new() { boneIndex0 = 0, weight0 = first, boneIndex1 = 1, weight1 = 1 - first };

    private (SkinnedMeshRenderer skin, Transform upper, Transform lower) Arm()
    {
        var upper = new GameObject("upper").transform;
        var lower = new GameObject("lower").transform;
        lower.SetParent(upper, false);
        lower.localPosition = new Vector3(1, 0, 0);
        var mesh = new Mesh { vertices = Strip };
        mesh.triangles = new[] { 0, 1, 2, 1, 3, 2 };
        mesh.boneWeights = new[] { Weights(1), Weights(0.5f), Weights(0.5f), Weights(0) };
        // bind poses: the inverse of each bone's place at rest (the renderer sits at the origin)
        mesh.bindposes = new[] { upper.worldToLocalMatrix, lower.worldToLocalMatrix };
        var skin = new GameObject("arm").AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = new[] { upper, lower };
        return (skin, upper, lower);
    }

    private static Vector3[] Baked(SkinnedMeshRenderer skin)
    {
        var baked = new Mesh();
        skin.BakeMesh(baked);
        return baked.vertices;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void At_the_bind_pose_the_mesh_stands_as_modelled()
    {
        var (skin, _, _) = Arm();
        var baked = Baked(skin);
        for (int i = 0; i < Strip.Length; i++) Near(Strip[i], baked[i]);
    }

    [Fact]
    public void Turning_the_second_bone_bends_its_vertices_and_blends_the_shared_ones()
    {
        var (skin, _, lower) = Arm();
        lower.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var baked = Baked(skin);

        Near(new Vector3(0, 0, 0), baked[0]);      // the first bone's alone
        Near(new Vector3(1, 0, 0), baked[1]);      // at the joint: both bones agree
        Near(new Vector3(1.25f, 0.25f, 0), baked[2]); // halfway between (1.5, 0) and (1, 0.5)
        Near(new Vector3(1, 1, 0), baked[3]);      // the second bone's alone: turned up
        var (center, size) = skin.bounds;
        Near(new Vector3(0.625f, 0.5f, 0), center);
        Near(new Vector3(1.25f, 1, 0), size);
    }

    [Fact]
    public void Moving_the_whole_skeleton_moves_the_mesh_with_it_and_a_bake_stays_in_the_renderers_space()
    {
        var (skin, upper, _) = Arm();
        upper.position = new Vector3(0, 3, 0);
        skin.transform.position = new Vector3(0, 1, 0);

        Near(new Vector3(2, 2, 0), Baked(skin)[3]); // at (2, 3) in the world, one below in the renderer's space
        Assert.Equal(3f, skin.bounds.center.Y, 4);
    }

    [Fact]
    public void Without_bones_the_mesh_is_drawn_as_it_stands_at_the_renderer()
    {
        var (skin, _, lower) = Arm();
        skin.bones = Array.Empty<Transform>();
        lower.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        skin.transform.position = new Vector3(5, 0, 0);

        Near(Strip[3], Baked(skin)[3]);
        Assert.Equal(6f, skin.bounds.center.X, 4);
    }
}
