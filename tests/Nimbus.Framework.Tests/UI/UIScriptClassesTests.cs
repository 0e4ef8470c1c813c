using Nimbus.Engine;
using Nimbus.Framework.Script;
using Nimbus.Lua;
using Nimbus.Lua.Binding;

namespace Nimbus.Framework.Tests.UI;

[Collection("Engine")]
public sealed class UIScriptClassesTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LuaState lua = new();

    public UIScriptClassesTests() => ScriptClassRegistry.Default.Bind(lua);

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Scripts_reach_the_helpers_by_their_names()
    {
        object?[] got = lua.DoString("""
            return Util.FormatNum2(3.14159), Util.ConvertRichText("a\\nb"),
                   UIHelper.GrayMat ~= nil, RectTransformUtil.SetlocalScale ~= nil,
                   ImageManager.LoadDiskImage ~= nil, AndroidUtil.CallAndroid("x"), iOSUtil.CalliOSBack("m", "d")
            """);
        Assert.Equal(["3.14", "a\nb", true, true, true, true, ""], got);
    }

    [Fact]
    public void A_script_drives_its_update_behaviour()
    {
        var behaviour = new GameObject("unit").AddComponent<CustomUpdateBehavior>();
        lua.Set("behaviour", behaviour);
        lua.DoString("""
            ticks = 0
            local owner = { step = 2 }
            behaviour:SetLuaController(function(self) ticks = ticks + self.step end, nil, owner)
            """);
        host.RunFrames(3);
        Assert.Equal(6.0, lua.DoString("return ticks")[0]);
    }
}
