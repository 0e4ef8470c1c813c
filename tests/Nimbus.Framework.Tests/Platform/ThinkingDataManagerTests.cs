using Nimbus.Engine;
using Nimbus.Framework.Json;
using Nimbus.Framework.Platform;

namespace Nimbus.Framework.Tests.Platform;

[Collection("Engine")]
public class ThinkingDataManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { Platform = PlatformProfile.Android, LogToConsole = false });
    private readonly SimulatedHostApplication _android = new(MyJson.Parse("{\"identifier\":\"com.nimbus.client\",\"answers\":{}}"));

    public ThinkingDataManagerTests()
    {
        AndroidUtil.Host = _android;
        ThinkingDataManager.isOpen = true;
        AppConst.isNewUser = true;
        AppConst.newUserStep = 1;
    }

    public void Dispose() => _host.Dispose();

    private int Tracks => _android.Calls.Count(c => c == "ta_track");

    [Fact]
    public void A_milestone_is_sent_once_and_only_forward()
    {
        ThinkingDataManager.StartupEvent("init_game");
        Assert.Equal(1, Tracks);
        Assert.Equal(2, AppConst.newUserStep);
        ThinkingDataManager.StartupEvent("init_game");
        ThinkingDataManager.StartupEvent("init_sdk_ok");   // behind the last one recorded
        Assert.Equal(1, Tracks);
    }

    [Theory]
    [InlineData(true, false, "init_game")]
    [InlineData(false, true, "init_game")]
    [InlineData(true, true, "no_such_node")]
    public void Nothing_is_sent_when_off_for_old_users_or_for_unknown_nodes(bool open, bool newUser, string node)
    {
        ThinkingDataManager.isOpen = open;
        AppConst.isNewUser = newUser;
        ThinkingDataManager.StartupEvent(node);
        Assert.Equal(0, Tracks);
        Assert.Equal(1, AppConst.newUserStep);
    }
}
