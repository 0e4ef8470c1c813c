using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public class AppConstTests
{
    [Theory]
    [InlineData("lua/game_lua.unity3d", true)]
    [InlineData("data/excel.txt", true)]
    [InlineData("assetpath_zip.bytes", true)]
    [InlineData("shader", false)]
    [InlineData("sp_login", false)]
    public void Always_extracted_names_match_by_substring(string name, bool expected)
    {
        Assert.Equal(expected, AppConst.IsInAlwaysExtractList(name));
    }

    [Fact]
    public void Server_time_advances_with_real_time_to_the_second()
    {
        using var config = new ConfigFixture();
        config.Host.Step(10);
        AppConst.SetSeverTime(1_700_000_001);
        Assert.Equal("1700000001", AppConst.GetServerTime());
        config.Host.Step(2.5);
        Assert.Equal("1700000003", AppConst.GetServerTime());
    }

    [Fact]
    public void The_new_user_step_is_kept_in_the_preferences()
    {
        using var config = new ConfigFixture();
        AppConst.ReadNewUserStep();
        Assert.Equal(-1, AppConst.newUserStep);
        AppConst.SetNewUserStep(4);
        AppConst.newUserStep = 0;
        AppConst.ReadNewUserStep();
        Assert.Equal(4, AppConst.newUserStep);
        Assert.Equal(4, PlayerPrefs.GetInt("newUserStep", -1));
    }

    [Fact]
    public void The_lists_hold_their_start_entries()
    {
        using var config = new ConfigFixture();
        // the 35 entries of the original list, then the demo's own folders
        Assert.Equal(41, AppConst.firstUpdateList.Count);
        Assert.Equal("sp_worldmap", AppConst.firstUpdateList[34]);
        Assert.Equal(29, AppConst.newUserTrackNodeList.Count);
        Assert.Equal(10, AppConst.newUserTrackNodeList.IndexOf("lua_main_initialize"));
        Assert.Equal("on_allready", AppConst.newUserTrackNodeList[28]);
    }
}
