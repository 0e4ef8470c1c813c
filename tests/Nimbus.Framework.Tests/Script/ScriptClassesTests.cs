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
    [InlineData("return type(AppInfoCS.isAndroid())", "boolean")]
    [InlineData("return type(Util.GetMsg)", "function")]
    [InlineData("return Util.stringTomd5('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("return AppInfoCS.isLocal() == (AppInfoCS.appType < AppTypeCS.LOCAL_MAX)", true)]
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

    [Fact]
    public void DebugToolDescribesObjectsForScripts()
    {
        var r = State().DoString("""
            local go = GameObject('described')
            local infos = LuaDebugTool.getUserDataInfo(go)
            local byName = {}
            for i = 0, infos.Count - 1 do byName[infos[i].name] = infos[i] end
            return byName.name.valueStr, byName.name.isValue, byName.transform.isValue, byName.transform.valueType,
                   byName.activeSelf.valueStr, LuaDebugTool.getUserDataInfo(nil).Count
            """);
        Assert.Equal(new object?[] { "described", true, false, "Transform", "True", 0.0 }, r);
    }

    [Fact]
    public void DebugToolListsElementsAndAbsentValues()
    {
        var infos = LuaDebugTool.getUserDataInfo(new List<string?> { "a", null });
        Assert.Contains(infos, i => i.name == "[0]" && i.valueStr == "a" && i.isValue && i.valueType == "String");
        Assert.Contains(infos, i => i.name == "[1]" && i.valueStr == "Null" && i.isValue);
        Assert.Contains(infos, i => i.name == "Count" && i.valueStr == "2");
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
