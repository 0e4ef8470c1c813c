using System.Numerics;
using Nimbus.Engine;
using Nimbus.Framework.Script;
using Nimbus.Framework.World;
using Nimbus.Framework.Tests.Script;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.World;

[Collection("Engine")]
public sealed class CameraControllerTests : IDisposable
{
    private readonly ScriptHostFixture f = new();
    private readonly LuaState lua;

    public CameraControllerTests()
    {
        f.AddHost<ScriptHost>();
        lua = ScriptHost.GetMainState()!;
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_script_table_configures_the_camera_at_once_and_moves_it_after_the_frame_updates()
    {
        var camera = new GameObject("WorldCamera").AddComponent<CameraController>();
        Assert.Equal(new Vector3(56f, 36.3f, 0), camera.orbitAngles);
        lua.DoString("""
            ctrl = { frames = 0 }
            function ctrl.updateConfig(self, cc) cc.targetDistance = 22 self.cc = cc end
            function ctrl.lateUpdate(self) self.frames = self.frames + 1 self.cc.aroundAngle = self.frames * 10 end
            """);
        camera.SetLuaController(lua.Get<LuaTable>("ctrl")!);
        Assert.Equal(22f, camera.targetDistance);
        f.Config.Host.RunFrames(3);
        Assert.Equal(30f, camera.aroundAngle);

        lua.DoString("quiet = { updateConfig = function(self, cc) cc.extend = 'quiet' end }");
        camera.SetLuaController(lua.Get<LuaTable>("quiet")!);
        f.Config.Host.RunFrames(2);
        Assert.Equal(("quiet", 30f), (camera.extend, camera.aroundAngle));
    }

    [Fact]
    public void A_fly_cam_with_one_waypoint_keeps_circling_it_and_rotate_spins_100_degrees_a_second()
    {
        var path = new GameObject("Path");
        path.AddComponent<WaypointCam>();
        var cam = new GameObject("Fly");
        cam.transform.position = new Vector3(0, 0, -30);
        var fly = cam.AddComponent<FlyCam>();
        var spinner = new GameObject("Windmill").AddComponent<Rotate>();
        int laps = 0;
        for (int i = 0; i < 200; i++)
        {
            f.Config.Host.Step(0.05);
            Assert.Equal(0, fly.currentWaypoint);
            if (cam.transform.position.Length() < 10) laps++;
        }
        Assert.True(laps > 0);
        Assert.True(cam.transform.position.Length() < 40);
        Assert.Equal((200 * 0.05f * 100f) % 360f, spinner.transform.eulerAngles.Y, 1);
    }
}
