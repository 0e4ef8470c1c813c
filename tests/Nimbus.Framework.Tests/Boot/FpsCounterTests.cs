using System.Text.RegularExpressions;
using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public sealed class FpsCounterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Counts_frames_over_each_half_second_with_two_decimals()
    {
        var fps = new GameObject("fps").AddComponent<FpsCounter>();
        Assert.Equal("", fps.m_FPS);
        _host.RunFrames(20, 1.0 / 40);
        Assert.Equal("40.00", fps.m_FPS);
        Assert.InRange(fps.m_FrameCount, 0, 2);
        _host.RunFrames(40, 1.0 / 10);
        Assert.Equal("10.00", fps.m_FPS);
    }

    [Fact]
    public void The_readout_shows_memory_in_whole_megabytes_and_the_line_when_set()
    {
        var fps = new GameObject("fps").AddComponent<FpsCounter>();
        AppConst.lantency = 42;
        _host.RunFrames(20, 1.0 / 30);
        var text = fps.Text();
        Assert.Matches(new Regex(@"^FPS: \d+\.\d\d\nMEM: \d+\.0/\d+\.0\nMono: \d+\.0/\d+\.0\n网络:42ms$"), text);
        AppConst.netLine = "line-2";
        Assert.EndsWith("\n网络:42ms\n线路:line-2", fps.Text());
    }

    [Fact]
    public void checkShowFps_adds_one_counter_only_when_configured()
    {
        var host = new GameObject("Main");
        Util.checkShowFps(host);
        Assert.Null(host.GetComponent<FpsCounter>());
        AppConst.isShowFps = true;
        Util.checkShowFps(host);
        Util.checkShowFps(host);
        Assert.Single(host.GetComponents<FpsCounter>());
    }
}
