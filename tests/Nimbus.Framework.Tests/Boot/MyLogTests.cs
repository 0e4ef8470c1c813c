using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public class MyLogTests
{
    [Fact]
    public void Device_lines_carry_the_frame_number_and_tag()
    {
        using var config = new ConfigFixture(PlatformProfile.Android);
        config.Host.RunFrames(3);
        using var log = new LogCapture();
        MyLog.Log("hello", "");
        MyLog.Log("loading", MyLog.TagLoad);
        MyLog.LogWarning("careful");
        MyLog.LogWarningFormat("{0} left", 2);
        MyLog.LogError("plain error");
        MyLog.LogErrorFormat("bad {0}", "x");
        int frame = Time.frameCount;
        Assert.Equal([$"{frame}[Default] hello", $"{frame}[Load] loading"], log.Texts(LogType.Log));
        Assert.Equal([$"{frame} careful", $"{frame} 2 left"], log.Texts(LogType.Warning));
        Assert.Equal(["plain error", "bad x"], log.Texts(LogType.Error));
    }

    [Fact]
    public void Editor_lines_colour_the_head_and_leave_a_traceback_plain()
    {
        using var config = new ConfigFixture(PlatformProfile.Desktop, editor: true);
        int frame = Time.frameCount;
        Assert.Equal($"<color=#8BFF5A>{frame} 【Load】 bad call</color>\nstack traceback:\n\tmain.lua:3",
            MyLog.GetRichText("bad call\nstack traceback:\n\tmain.lua:3", "Load"));
        Assert.Equal($"<color=#909090>{frame} 【战斗x】 \nstack traceback</color>", MyLog.GetRichText("\nstack traceback", "战斗x"));
        MyLog.SetLogColor("Load", "");
        MyLog.SetLogColor("", "ffffff");
        Assert.Equal("8BFF5A", MyLog.LogColorDict["Load"]);
        MyLog.SetLogColor("UI", "123456");
        Assert.StartsWith("<color=#123456>", MyLog.GetRichText("x", "UI"));
        MyLog.LogColorDict.Remove("UI");
    }

    [Theory]
    [InlineData(PlatformProfile.Android, false, true)]
    [InlineData(PlatformProfile.IOS, false, true)]
    [InlineData(PlatformProfile.IOS, true, false)]    // the iOS beta build drops forced lines too
    public void Forced_lines_outlive_the_ordinary_switch(PlatformProfile platform, bool beta, bool forcedWritten)
    {
        using var config = new ConfigFixture(platform);
        AppInfoCS.isBeta = beta;
        MyLog.EnableLog = false;
        using var log = new LogCapture();
        MyLog.Log("ordinary");
        MyLog.ForceLog("forced", "Net");
        string[] lines = log.Texts(LogType.Log).ToArray();
        Assert.DoesNotContain(lines, l => l.Contains("ordinary"));
        Assert.Equal(forcedWritten ? [$"[F]{Time.frameCount}[Net] forced"] : [], lines);
    }

    [Fact]
    public void Warning_and_error_switches_silence_their_channels()
    {
        using var config = new ConfigFixture();
        MyLog.EnableLogWarning = false;
        MyLog.EnableLogError = false;
        using var log = new LogCapture();
        MyLog.LogWarning("w");
        MyLog.LogWarningFormat("{0}", "w");
        MyLog.LogError("e");
        MyLog.LogErrorFormat("{0}", "e");
        Assert.Empty(log.Lines);
    }
}
