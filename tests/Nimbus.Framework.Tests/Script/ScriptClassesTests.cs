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

    [Fact]
    public void CustomUpdateBehaviorCallsScriptFunctionsWithTheirOwner()
    {
        var state = State();
        state.DoString("""
            owner = { n = 0, late = 0 }
            local go = GameObject('unit')
            behaviour = go:AddComponent(typeof(CustomUpdateBehavior))
            behaviour:SetLuaController(function(self) self.n = self.n + 1 end, function(self) self.late = self.late + 1 end, owner)
            """);
        f.Config.Host.RunFrames(2);
        Assert.Equal(new object?[] { 2.0, 2.0 }, state.DoString("return owner.n, owner.late"));
        state.DoString("behaviour:SetLuaController(nil, nil, nil)");
        f.Config.Host.RunFrames(1);
        Assert.Equal(2.0, state.DoString("return owner.n")[0]);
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
