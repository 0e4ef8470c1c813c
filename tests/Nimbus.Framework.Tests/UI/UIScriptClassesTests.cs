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

    [Fact]
    public void Dropdown_options_come_from_a_script_array()
    {
        var go = new GameObject("dd", typeof(Nimbus.Engine.RectTransform));
        var dropdown = go.AddComponent<Nimbus.Engine.UI.Dropdown>();
        var caption = new GameObject("caption", typeof(Nimbus.Engine.RectTransform)).AddComponent<Nimbus.Engine.UI.Text>();
        dropdown.captionText = caption;
        lua.Set("dropdown", dropdown);
        lua.DoString("UIHelper.AddDropdownOptions(dropdown, { 'Dev', 'Stable', 'Test' })");
        Assert.Equal(["Dev", "Stable", "Test"], dropdown.options.Select(o => o.text));
        Assert.Equal("Dev", caption.text);

        caption.text = "kept";
        lua.DoString("UIHelper.SetDropdownOptions(dropdown, { 'A' }) UIHelper.AddDropdownOptions(nil, {}) UIHelper.SetDropdownOptions(dropdown, nil)");
        Assert.Equal(["A"], dropdown.options.Select(o => o.text));
        Assert.NotEqual("Dev", caption.text);
    }
}
