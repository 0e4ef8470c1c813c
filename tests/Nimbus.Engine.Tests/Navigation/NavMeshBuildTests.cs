using System.Numerics;

namespace Nimbus.Engine.Tests.Navigation;

public class NavMeshBuildTests
{
    [Fact]
    public void Triangles_of_one_area_merge_into_convex_polygons()
    {
        var mesh = NavMeshBuilder.Build([NavFixtures.Cells("...", "...")], new NavMeshBuildSettings(agentRadius: 0));
        Assert.InRange(mesh.polygonCount, 1, 11);
        float area = 0;
        for (int p = 0; p < mesh.polygonCount; p++)
        {
            var loop = mesh.GetPolygon(p).ToArray().Select(mesh.GetVertex).ToArray();
            for (int k = 0; k < loop.Length; k++)
            {
                Vector3 a = loop[k], b = loop[(k + 1) % loop.Length], c = loop[(k + 2) % loop.Length];
                Assert.True((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z) > 0, $"polygon {p} is not convex and counter-clockwise");
                area += (a.X * b.Z - b.X * a.Z) / 2;
            }
        }
        Assert.Equal(6f, area, 4);
    }

    [Fact]
    public void Steep_triangles_are_left_out()
    {
        Vector3[] ramp = [new(0, 0, 0), new(1, 0, 0), new(1, 2, 1), new(0, 2, 1)];
        var flat = NavFixtures.Cells("..");
        var mesh = NavMeshBuilder.Build([flat, new NavMeshBuildSource(ramp, [0, 1, 2, 0, 2, 3])], new NavMeshBuildSettings(agentRadius: 0, maxSlope: 45));
        Assert.Equal(0f, mesh.bounds.max.Y);
        var gentle = NavMeshBuilder.Build([new NavMeshBuildSource(ramp, [0, 1, 2, 0, 2, 3])], new NavMeshBuildSettings(agentRadius: 0, maxSlope: 70));
        Assert.Equal(1, gentle.polygonCount);
    }

    [Fact]
    public void The_agent_radius_keeps_the_surface_away_from_walls_and_closes_narrow_passages()
    {
        var square = NavMeshBuilder.Build([NavFixtures.Cells(Enumerable.Repeat("..........", 10).ToArray())], new NavMeshBuildSettings(agentRadius: 0.5f));
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), square.bounds.min);
        Assert.Equal(new Vector3(9.5f, 0, 9.5f), square.bounds.max);

        // a one-cell corridor is narrower than two radii of 0.6
        var corridor = NavMeshBuilder.Build([NavFixtures.Cells("......")], new NavMeshBuildSettings(agentRadius: 0.6f));
        Assert.Equal(0, corridor.polygonCount);
    }

    [Fact]
    public void The_stored_form_reads_back_the_same_mesh_and_refuses_damage()
    {
        var mesh = NavMeshBuilder.Build([NavFixtures.Cells(".#.", "...")], new NavMeshBuildSettings(agentRadius: 0));
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true)) mesh.Write(w);
        var bytes = ms.ToArray();
        var back = NavMeshData.Read(new BinaryReader(new MemoryStream(bytes)), "copy");
        Assert.Equal(mesh.polygonCount, back.polygonCount);
        for (int p = 0; p < mesh.polygonCount; p++)
        {
            Assert.Equal(mesh.GetPolygon(p).ToArray(), back.GetPolygon(p).ToArray());
            Assert.Equal(mesh.GetArea(p), back.GetArea(p));
        }

        var wrongVersion = (byte[])bytes.Clone();
        wrongVersion[0] = 9;
        Assert.Throws<InvalidDataException>(() => NavMeshData.Read(new BinaryReader(new MemoryStream(wrongVersion)), "x"));
        var badIndex = (byte[])bytes.Clone();
        badIndex[^1] = 120;
        Assert.Throws<InvalidDataException>(() => NavMeshData.Read(new BinaryReader(new MemoryStream(badIndex)), "x"));
        Assert.ThrowsAny<Exception>(() => NavMeshData.Read(new BinaryReader(new MemoryStream(bytes[..^3])), "x"));
    }
}
