using System.Numerics;
using Nimbus.Engine;
using Nimbus.Framework.Assets;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public sealed class GUIDebugTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A click at a point given from the top-left corner, as the overlay measures.</summary>
    private void Click(float x, float yFromTop)
    {
        InputFeed.MouseMove(new Vector2(x, Screen.height - yFromTop));
        InputFeed.MouseButton(0, true);
        _host.Step();
        InputFeed.MouseButton(0, false);
        _host.Step();
    }

    [Fact]
    public void Typing_a_pool_name_and_pressing_Clear_Pool_destroys_that_pool_only()
    {
        Screen.SetSize(800, 600);
        var pools = new GameObject("pools").AddComponent<PoolManager>();
        var template = new GameObject("tpl");
        pools.CreatePool(template, "bullets", 0, 4);
        pools.CreatePool(template, "coins", 0, 4);
        var debug = new GameObject("debug").AddComponent<GUIDebug>();

        Click(180, 600 - 90);           // into the field beside the button
        Assert.Equal(2, pools.poolDic.Count);
        InputFeed.Text("bullets");
        _host.Step();
        Assert.Equal("bullets", debug.poolName);
        Click(60, 600 - 90);            // the button
        Assert.Null(pools.FindPool("bullets"));
        Assert.NotNull(pools.FindPool("coins"));
    }

    [Fact]
    public void Clear_ABs_logs_its_line()
    {
        Screen.SetSize(800, 600);
        new GameObject("debug").AddComponent<GUIDebug>();
        using var log = new LogCapture();
        Click(60, 600 - 45);
        Assert.True(log.Any("清理无引用AssetBundles"));
    }
}
