using Nimbus.Framework.Script;

namespace Nimbus.Framework.Tests.Script;

[Collection("Engine")]
public sealed class ScriptClassesTests : IDisposable
{
    private readonly ScriptHostFixture f = new();

    public void Dispose() => f.Dispose();

    private Nimbus.Lua.LuaState State()
    {
        f.AddHost<ScriptHost>();
        return ScriptHost.GetMainState()!;
    }

    [Theory]
    [InlineData("return AppTypeCS.GOOGLE", 50001.0)]
    [InlineData("AppConst.isLuaOK = true return AppConst.isLuaOK", true)]
    [InlineData("return type(GamePath.DataPath)", "string")]
    [InlineData("return GamePath.StreamingAssets", "StreamingAssets")]
    [InlineData("return Bases.ZipHelper.UnZipBytes(Bases.ZipHelper.CompressStringToBytes('城市'))", "城市")]
    [InlineData("return Bases.ZipHelper.bytes2str('\\1\\2', 8) ~= nil", true)]
    [InlineData("MyLog.EnableLogWarning = true MyLog.LogWarning('from script') return MyLog.TagLoad", "Load")]
    [InlineData("return type(AppInfoCS.isAndroid)", "boolean")]
    [InlineData("return type(Util.GetMsg)", "function")]
    public void FrameworkClassesAreReachable(string code, object expected)
    {
        Assert.Equal(expected, State().DoString(code)[0]);
    }

    [Fact]
    public void ScriptWritesReachTheRecord()
    {
        State().DoString("AppConst.isLuaOK = true AppInfoCS.cdnHost = 'cdn.example'");
        Assert.True(AppConst.isLuaOK);
        Assert.Equal("cdn.example", AppInfoCS.cdnHost);
    }

    [Theory]
    [InlineData("AppConst.SetSeverTime(1)")]
    [InlineData("AppConst.ReadNewUserStep()")]
    [InlineData("Util.QuitGame()")]
    [InlineData("Util.GetMsgFromLua('1')")]
    [InlineData("AppInfoCS.hasHttpView()")]
    [InlineData("GamePath.DataPath = '/tmp'")]
    public void HiddenMembersAndReadOnlyFieldsAreRefused(string code)
    {
        var e = Assert.Throws<Nimbus.Lua.LuaException>(() => State().DoString(code));
        Assert.Contains("does not exist", e.Message);
    }
}
