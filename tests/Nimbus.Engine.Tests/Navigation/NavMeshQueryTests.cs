using System.Numerics;

namespace Nimbus.Engine.Tests.Navigation;

[Collection("Engine")]
public class NavMeshQueryTests : EngineTest
{
    private static readonly string[] Square = Enumerable.Repeat(NavFixtures.Open(10), 10).ToArray();

    // an L: the bottom row and the left column
    private static readonly string[] Ell = ["....", ".###", ".###"];

    private static Vector3[] Path(Vector3 from, Vector3 to, out bool complete)
    {
        var path = new NavMeshPath();
        complete = NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        return path.corners;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Paths_in_the_open_go_straight_and_around_a_corner_turn_once()
    {
        NavFixtures.Use(Square);
        var straight = Path(new Vector3(1, 0, 1), new Vector3(8.5f, 0, 7), out bool complete);
        Assert.True(complete);
        Assert.True(straight.Length == 2, string.Join(" ", straight));
        Near(new Vector3(1, 0, 1), straight[0]);
        Near(new Vector3(8.5f, 0, 7), straight[1]);

        NavMesh.RemoveAllNavMeshData();
        NavFixtures.Use(Ell);
        var turn = Path(new Vector3(3.5f, 0, 0.5f), new Vector3(0.5f, 0, 2.5f), out complete);
        Assert.True(complete);
        Assert.Equal(3, turn.Length);
        Near(new Vector3(1, 0, 1), turn[1]);
    }

    [Fact]
    public void Paths_keep_the_height_of_the_surface_they_cross()
    {
        NavMesh.AddNavMeshData(NavMeshBuilder.Build([NavFixtures.Cells(3f, Ell)], new NavMeshBuildSettings(agentRadius: 0)));
        var turn = Path(new Vector3(3.5f, 3.5f, 0.5f), new Vector3(0.5f, 2.6f, 2.5f), out _);
        Assert.All(turn, c => Assert.Equal(3f, c.Y, 4));
    }

    [Fact]
    public void Islands_give_no_complete_path_but_the_way_to_the_nearest_reachable_point()
    {
        NavFixtures.Use("..#..", "..#..");
        var corners = Path(new Vector3(0.5f, 0, 0.5f), new Vector3(4.5f, 0, 0.5f), out bool complete);
        Assert.False(complete);
        Assert.Equal(2f, corners[^1].X, 3);
    }

    [Fact]
    public void A_point_too_far_from_the_mesh_gives_an_invalid_empty_path()
    {
        NavFixtures.Use(Square);
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(new Vector3(50, 0, 50), new Vector3(1, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
    }

    [Fact]
    public void A_carving_obstacle_takes_its_footprint_out_of_the_path()
    {
        NavFixtures.Use(Square);
        var block = new GameObject("rock");
        block.transform.position = new Vector3(5, 0, 5);
        var obstacle = block.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(2, 1, 6);

        var corners = Path(new Vector3(1, 0, 5), new Vector3(9, 0, 5), out bool complete);
        Assert.True(complete);
        Assert.True(corners.Length > 2);
        for (int i = 0; i + 1 < corners.Length; i++)
            for (float t = 0; t <= 1; t += 0.05f)
            {
                var p = Vector3.Lerp(corners[i], corners[i + 1], t);
                Assert.False(p.X > 4.01f && p.X < 5.99f && p.Z > 2.01f && p.Z < 7.99f, $"the path crosses the obstacle at {p}");
            }

        obstacle.enabled = false;
        Assert.Equal(2, Path(new Vector3(1, 0, 5), new Vector3(9, 0, 5), out _).Length);
    }

    [Theory]
    [InlineData(5f, 50f, 100f, true)]
    [InlineData(5f, 150f, 100f, false)]
    [InlineData(12f, 0f, 1.9f, false)]
    [InlineData(12f, 0f, 2.1f, true)]
    public void Sampling_finds_the_nearest_point_within_the_distance(float x, float above, float maxDistance, bool found)
    {
        NavFixtures.Use(Square);
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, above, 5), out var hit, maxDistance, NavMesh.AllAreas));
        if (found) Near(new Vector3(Math.Min(x, 10), 0, 5), hit.position);
    }

    [Fact]
    public void The_closest_edge_gives_the_point_on_the_wall_and_the_normal_into_the_mesh()
    {
        NavFixtures.Use(Ell);
        Assert.True(NavMesh.FindClosestEdge(new Vector3(0.3f, 0, 2.2f), out var hit, NavMesh.AllAreas));
        Near(new Vector3(0, 0, 2.2f), hit.position);
        Near(Vector3.UnitX, hit.normal);
        Assert.Equal(0.3f, hit.distance, 4);

        // the inner wall of the L, reached across the corner
        Assert.True(NavMesh.FindClosestEdge(new Vector3(2.5f, 0, 0.8f), out hit, NavMesh.AllAreas));
        Near(new Vector3(2.5f, 0, 1), hit.position);
        Near(-Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void A_surface_raycast_stops_at_the_border_or_reaches_its_target()
    {
        NavFixtures.Use(Ell);
        Assert.True(NavMesh.Raycast(new Vector3(3.5f, 0, 0.5f), new Vector3(3.5f, 0, 2.5f), out var hit, NavMesh.AllAreas));
        Near(new Vector3(3.5f, 0, 1), hit.position);
        Near(-Vector3.UnitZ, hit.normal);
        Assert.Equal(0.5f, hit.distance, 4);

        Assert.False(NavMesh.Raycast(new Vector3(3.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), out hit, NavMesh.AllAreas));
        Near(new Vector3(0.5f, 0, 0.5f), hit.position);
    }

    [Fact]
    public void Area_masks_leave_other_areas_out()
    {
        var ground = NavFixtures.Cells("....");
        var swamp = NavFixtures.Cells(".", ".", ".", ".");
        var swampUp = new NavMeshBuildSource(swamp.vertices.Select(v => v + new Vector3(0, 0, 1)).ToArray(), swamp.triangles, area: 3);
        NavMesh.AddNavMeshData(NavMeshBuilder.Build([ground, swampUp], new NavMeshBuildSettings(agentRadius: 0)));
        Assert.True(NavMesh.SamplePosition(new Vector3(0.5f, 0, 2.5f), out var hit, 0.1f, NavMesh.AllAreas));
        Assert.Equal(1 << 3, hit.mask);
        Assert.False(NavMesh.SamplePosition(new Vector3(0.5f, 0, 2.5f), out hit, 0.1f, 1), hit.position + " " + hit.mask);
        Assert.False(NavMesh.CalculatePath(new Vector3(3.5f, 0, 0.5f), new Vector3(0.5f, 0, 4.5f), 1, new NavMeshPath()));
        Assert.True(NavMesh.CalculatePath(new Vector3(3.5f, 0, 0.5f), new Vector3(0.5f, 0, 4.5f), NavMesh.AllAreas, new NavMeshPath()));
    }

    [Fact]
    public void The_mesh_of_an_unloaded_scene_is_no_longer_current_and_a_new_run_starts_without_one()
    {
        var mesh = NavMeshBuilder.Build([NavFixtures.Cells(Square)], new NavMeshBuildSettings(agentRadius: 0));
        SceneManager.RegisterScene("map", scene => NavMesh.AddNavMeshData(mesh, scene));
        SceneManager.LoadScene("map", LoadSceneMode.Additive);
        Host.Step();
        Assert.Same(mesh, NavMesh.current);
        SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("map")!);
        Host.Step();
        Assert.Null(NavMesh.current);

        NavMesh.AddNavMeshData(mesh);
        using var next = new HeadlessHost();
        Assert.Null(NavMesh.current);
    }
}
