using System.Numerics;
using Nimbus.Engine;

namespace Nimbus.Lua.Tests;

/// <summary>Plain structs travel inside their userdata: the same values and operators as before, and no garbage.</summary>
[Collection("Engine")]
public sealed class InlineValueTests : EngineLua
{
    [Fact]
    public void Plain_structs_keep_their_values_members_operators_and_equality()
    {
        var camera = new GameObject("cam").transform;
        camera.position = new Vector3(1, 2, 3);
        lua.Set("t", camera);
        lua.Set("boxed", (object)new Vector2(4, 5));
        var r = lua.DoString("""
            local p = t.position
            t.position = p + Vector3(0, 0, 1) * 2
            local q = Quaternion.CreateFromYawPitchRoll(0, 0, 0)
            local ray = Ray(Vector3(0, 0, 0), Vector3(1, 0, 0))
            return p.x, t.position.z, p == Vector3(1, 2, 3), p ~= t.position, tostring(p), q.w, ray.direction.x,
                   boxed.y, Color(1, 0.5, 0, 1).g, Vector3.Distance(p, Vector3(1, 2, 5))
            """);
        Assert.Equal(new object?[] { 1.0, 5.0, true, true, new Vector3(1, 2, 3).ToString(), 1.0, 1.0, 5.0, 0.5, 2.0 }, r);
        Assert.Equal(new Vector3(1, 2, 5), camera.position);
    }

    [Fact]
    public void Values_read_and_written_every_frame_make_no_garbage()
    {
        var camera = new GameObject("cam").transform;
        lua.Set("t", camera);
        lua.DoString("""
            function follow(dt)
                local focus = Vector3(16, 0, 12)
                local pitch = math.rad(56)
                t.position = focus + Vector3(0, math.sin(pitch), -math.cos(pitch)) * 30
                t.eulerAngles = Vector3(56, 0, 0)
                return t.position.y
            end
            """);
        using var follow = lua.GetFunction("follow")!;
        for (int i = 0; i < 100; i++) follow.Invoke<double, double>(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) follow.Invoke<double, double>(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(30 * MathF.Sin(56 * MathF.PI / 180), camera.position.Y, 3);
    }
}
