using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Physics;

[Collection("Engine")]
public class PhysicsQueryTests : EngineTest
{
    private static T Place<T>(string name, Vector3 position, int layer = 0) where T : Collider
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<T>();
    }

    private static readonly Ray AlongX = new(new Vector3(-10, 0, 0), Vector3.UnitX);

    [Fact]
    public void Nearest_hit_all_hits_in_order_with_point_normal_and_distance()
    {
        Place<SphereCollider>("far", new Vector3(6, 0, 0));
        Place<BoxCollider>("near", new Vector3(0, 0, 0));
        var capsule = Place<CapsuleCollider>("middle", new Vector3(3, 0, 0));
        capsule.direction = 2;

        Assert.True(Engine.Physics.Raycast(AlongX, out var hit));
        Assert.Equal("near", hit.gameObject!.name);
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.Equal(new Vector3(-0.5f, 0, 0), hit.point);
        Assert.Equal(-Vector3.UnitX, hit.normal);

        var all = Engine.Physics.RaycastAll(AlongX);
        Assert.Equal(new[] { "near", "middle", "far" }, all.Select(h => h.gameObject!.name));
        Assert.Equal(new[] { 9.5f, 12.5f, 15.5f }, all.Select(h => MathF.Round(h.distance, 3)));
    }

    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.5f, true)]
    [InlineData(100f, true)]
    public void Max_distance_stops_the_ray(float maxDistance, bool hits)
    {
        Place<BoxCollider>("box", Vector3.Zero);
        Assert.Equal(hits, Engine.Physics.Raycast(AlongX, maxDistance));
    }

    [Fact]
    public void Layer_mask_and_trigger_rule_filter_hits()
    {
        Place<BoxCollider>("default", Vector3.Zero);
        Place<BoxCollider>("water", new Vector3(3, 0, 0), layer: 4);
        Place<BoxCollider>("ignored", new Vector3(-3, 0, 0), layer: 2).isTrigger = true;

        Assert.Equal("water", Hit(1 << 4));
        Assert.Equal("default", Hit(Engine.Physics.DefaultRaycastLayers));
        Assert.Equal("ignored", Hit(Engine.Physics.AllLayers));
        Assert.Null(Hit(1 << 7));
        Assert.True(Engine.Physics.Raycast(AlongX, out var hit, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("default", hit.gameObject!.name);

        string? Hit(int mask) => Engine.Physics.Raycast(AlongX, out var h, 100f, mask) ? h.gameObject!.name : null;
    }

    [Fact]
    public void Rotated_scaled_box_and_rays_from_inside()
    {
        var box = Place<BoxCollider>("box", Vector3.Zero);
        box.transform.rotation = Rotation.Euler(new Vector3(0, 45, 0));
        box.transform.localScale = new Vector3(2, 2, 2);
        Engine.Physics.SyncTransforms();
        Assert.True(Engine.Physics.Raycast(AlongX, out var hit));
        Assert.Equal(10f - MathF.Sqrt(2f), hit.distance, 3);
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX)));
    }

    [Fact]
    public void Mesh_collider_is_hit_on_the_nearest_triangle_from_either_side()
    {
        var mesh = Mesh.CreateQuad();
        var go = new GameObject("ground");
        go.transform.position = new Vector3(0, 0, 5);
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var front));
        Assert.Equal(5f, front.distance, 4);
        Assert.Equal(-Vector3.UnitZ, front.normal);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ), out var back));
        Assert.Equal(Vector3.UnitZ, back.normal);
    }

    [Fact]
    public void Moved_colliders_are_seen_after_the_fixed_step_and_disabled_ones_not_at_all()
    {
        var box = Place<BoxCollider>("box", Vector3.Zero);
        box.transform.position = new Vector3(0, 50, 0);
        Assert.True(Engine.Physics.Raycast(AlongX));      // the pose is read at the next fixed step
        Host.Step(0.05);
        Assert.False(Engine.Physics.Raycast(AlongX));
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(-10, 50, 0), Vector3.UnitX)));

        box.enabled = false;
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(-10, 50, 0), Vector3.UnitX)));
    }

    [Fact]
    public void Many_static_colliders_answer_like_a_brute_force_loop()
    {
        var random = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 600; i++)
        {
            var p = new Vector3(random.NextSingle() * 100, random.NextSingle() * 100, random.NextSingle() * 100);
            colliders.Add(i % 2 == 0 ? Place<SphereCollider>("s" + i, p) : Place<BoxCollider>("b" + i, p));
        }
        for (int r = 0; r < 300; r++)
        {
            var ray = new Ray(new Vector3(-5, random.NextSingle() * 100, random.NextSingle() * 100),
                Vector3.Normalize(new Vector3(1, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)));
            Collider? expected = null;
            float best = float.PositiveInfinity;
            foreach (var c in colliders)
                if (c.Raycast(ray, out var h, 500f) && h.distance < best) (expected, best) = (c, h.distance);
            Assert.Equal(expected is not null, Engine.Physics.Raycast(ray, out var hit, 500f));
            if (expected is not null) Assert.Equal(best, hit.distance, 4);
        }
    }

    [Fact]
    public void Overlaps_find_touching_shapes_only()
    {
        Place<BoxCollider>("box", Vector3.Zero);
        Place<SphereCollider>("sphere", new Vector3(3, 0, 0));
        var capsule = Place<CapsuleCollider>("capsule", new Vector3(0, 0, 4));

        Assert.Equal(new[] { "box" }, Names(Engine.Physics.OverlapSphere(new Vector3(0.9f, 0.3f, 0), 0.5f)));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0.9f, 0.3f, 0), 0.5f, 1 << 3));
        // Near the box's corner but outside it: the bounds touch, the shapes do not.
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0.8f, 0.8f, 0.8f), 0.45f));
        Assert.Equal(new[] { "box", "sphere" }, Names(Engine.Physics.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.1f, 0.2f, 0.2f))));
        Assert.Equal(new[] { "capsule" }, Names(Engine.Physics.OverlapSphere(new Vector3(0, 1.2f, 4), 0.3f)));
        Assert.Equal(new Vector3(0, 0.5f, 4) + new Vector3(0.5f, 0, 0), capsule.ClosestPoint(new Vector3(3, 0.5f, 4)));

        static string[] Names(Collider[] found) => found.Select(c => c.name).Order().ToArray();
    }

    [Fact]
    public void Polygon_collider_contains_points_of_its_moved_shape()
    {
        var go = new GameObject("area");
        go.transform.position = new Vector3(10, 0, 0);
        var polygon = go.AddComponent<PolygonCollider2D>();
        polygon.points = [new(0, 0), new(4, 0), new(0, 4)];
        Assert.True(polygon.OverlapPoint(new Vector2(11, 1)));
        Assert.False(polygon.OverlapPoint(new Vector2(13, 3)));
        Assert.False(polygon.OverlapPoint(new Vector2(1, 1)));
        Assert.Same(polygon, Physics2D.OverlapPoint(new Vector2(11, 1)));
    }
}
