using Nimbus.Engine;
using Nimbus.Framework.Script;
using Nimbus.Framework.World;

namespace Nimbus.Framework.Tests.Script;

[Collection("Engine")]
public sealed class WorldScriptClassesTests : IDisposable
{
    private readonly ScriptHostFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("return LayerName.Guide", "Guide")]
    [InlineData("return LayerName.ModelTop", "ModelTop")]
    [InlineData("return type(SceneLayer.ResizeCovered)", "function")]
    [InlineData("return type(Util.checkShowFps)", "function")]
    [InlineData("local go = GameObject('k') local k = go:AddComponent(typeof(KeepLayer)) k.data = 'x' return k.data", "x")]
    public void Scene_layer_classes_are_reachable(string code, object expected)
    {
        f.AddHost<ScriptHost>();
        Assert.Equal(expected, ScriptHost.GetMainState()!.DoString(code)[0]);
    }
}
