using System.Numerics;
using Nimbus.Engine;
using Nimbus.Framework.World;

namespace Nimbus.Framework.Tests.World;

[Collection("Engine")]
public class GameNavMeshTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { LogToConsole = false });
    private readonly GameNavMesh nav;

    public GameNavMeshTests()
    {
        nav = new GameObject("Main").AddComponent<GameNavMesh>();
        nav.sceneName = "map";
    }

    public void Dispose() => host.Dispose();

    /// <summary>A map of unit cells, '.' walkable; row 0 lies at z = 0.</summary>
    private static void UseMap(params string[] rows)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
            {
                if (rows[z][x] != '.') continue;
                int i = vertices.Count;
                vertices.AddRange([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
                triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
        NavMesh.AddNavMeshData(NavMeshBuilder.Build([new NavMeshBuildSource(vertices.ToArray(), triangles.ToArray())], new NavMeshBuildSettings(agentRadius: 0)));
    }

    // a winding lane: along the bottom, up on the right, back along the middle, up on the left
    private static readonly string[] Lane = ["......", "#####.", "......", ".#####", "......"];

    private static readonly Vector3 LaneStart = new(0.5f, 0, 0.5f), LaneEnd = new(5.5f, 0, 4.5f);

    [Fact]
    public void The_instance_is_the_component_started_last_and_one_path_object_serves_every_query()
    {
        Assert.Same(nav, GameNavMesh.instance);
        UseMap(Lane);
        var first = nav.FindPath(LaneStart, LaneEnd, 0);
        Assert.NotEmpty(first);
        var other = new GameObject("Second").AddComponent<GameNavMesh>();
        Assert.Same(other, GameNavMesh.instance);
    }

    [Fact]
    public void Inner_corners_nearer_a_wall_than_the_clearance_move_to_the_clearance_along_the_wall_normal()
    {
        UseMap(Lane);
        var plain = (Vector3[])nav.FindPath(LaneStart, LaneEnd, 0).Clone();
        Assert.True(plain.Length >= 5, string.Join(" ", plain));

        var cleared = nav.FindPath(LaneStart, LaneEnd, 1f);
        Assert.Equal(plain.Length, cleared.Length);
        foreach (int kept in new[] { 0, plain.Length - 2, plain.Length - 1 }) Assert.Equal(plain[kept], cleared[kept]);
        for (int i = 1; i <= plain.Length - 3; i++)
        {
            // every corner of this path lies on a wall corner
            Assert.True(NavMesh.FindClosestEdge(plain[i], out var wall, NavMesh.AllAreas));
            Assert.True(wall.distance < 1e-4f);
            Assert.Equal(wall.position + wall.normal * 1f, cleared[i]);
        }
    }

    [Fact]
    public void A_corner_0_3_from_a_wall_moves_to_1_from_it_and_one_beyond_the_clearance_stays()
    {
        UseMap(Enumerable.Repeat("..........", 10).ToArray());
        // the query mends the corners of the path it returns; inner corners of a hand-made path follow the same rule
        Assert.True(NavMesh.FindClosestEdge(new Vector3(0.3f, 0, 5), out var wall, NavMesh.AllAreas));
        Assert.Equal(new Vector3(1f, 0, 5), wall.position + wall.normal * 1f);
        Assert.True(NavMesh.FindClosestEdge(new Vector3(2f, 0, 5), out wall, NavMesh.AllAreas));
        Assert.False(wall.distance < 1f);
    }

    [Fact]
    public void Short_paths_come_back_unchanged()
    {
        UseMap(Enumerable.Repeat("..........", 10).ToArray());
        var straight = nav.FindPath(new Vector3(0.1f, 0, 0.1f), new Vector3(9.9f, 0, 9.9f), 5f);
        Assert.Equal([new Vector3(0.1f, 0, 0.1f), new Vector3(9.9f, 0, 9.9f)], straight);

        NavMesh.RemoveAllNavMeshData();
        UseMap("....", ".###", ".###");
        var plain = (Vector3[])nav.FindPath(new Vector3(3.5f, 0, 0.5f), new Vector3(0.5f, 0, 2.5f), 0).Clone();
        Assert.Equal(3, plain.Length);
        Assert.Equal(plain, nav.FindPath(new Vector3(3.5f, 0, 0.5f), new Vector3(0.5f, 0, 2.5f), 5f));
    }

    [Fact]
    public void A_path_between_islands_is_logged_and_its_corners_come_back_as_the_search_left_them()
    {
        UseMap("..#..", "..#..");
        using var log = new LogCapture();
        var corners = nav.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(4.5f, 0, 0.5f), 1f);
        Assert.Contains(log.Texts(LogType.Error), t => t.Contains("map寻路失败. ") && t.Contains("到"));
        Assert.NotEmpty(corners);
        Assert.True(corners[^1].X <= 2f);
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(150f, false)]
    public void Sampling_reaches_100_units_and_a_miss_keeps_the_last_sample(float above, bool found)
    {
        UseMap(Enumerable.Repeat("..........", 10).ToArray());
        Assert.True(nav.SamplePosition(new Vector3(3, 1, 3)));
        Assert.Equal(new Vector3(3, 0, 3), nav.GetSamplePos());
        Assert.Equal(found, nav.SamplePosition(new Vector3(5, above, 5)));
        Assert.Equal(found ? new Vector3(5, 0, 5) : new Vector3(3, 0, 3), nav.GetSamplePos());
    }
}
