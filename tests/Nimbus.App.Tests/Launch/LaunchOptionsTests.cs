using Nimbus.App.Launch;
using Nimbus.Engine;

namespace Nimbus.App.Tests.Launch;

public class LaunchOptionsTests
{
    [Fact]
    public void Defaults_act_as_an_android_device_with_the_splash_and_the_local_stack()
    {
        var options = LaunchOptions.Parse([]);
        Assert.Equal(PlatformProfile.Android, options.Profile);
        Assert.True(options.ShowSplash);
        Assert.False(options.ShowChooser);
        Assert.Null(options.ServerUrl);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var options = LaunchOptions.Parse(["--server", "http://dir.example:8080/1/param/", "--chooser", "--profile", "iOS",
            "--no-splash", "--seconds", "2.5", "--data", "/tmp/x", "--measure", "demo: world map shown", "--measure-frames", "120"]);
        Assert.Equal("http://dir.example:8080/1/param", options.ServerUrl);
        Assert.True(options.ShowChooser);
        Assert.Equal(PlatformProfile.IOS, options.Profile);
        Assert.False(options.ShowSplash);
        Assert.Equal(TimeSpan.FromSeconds(2.5), options.TimeLimit);
        Assert.Equal("/tmp/x", options.DataPath);
        Assert.Equal("demo: world map shown", options.MeasureWhen);
        Assert.Equal(120, options.MeasureFrames);
    }

    [Theory]
    [InlineData("--server")]
    [InlineData("--server", "ftp://x")]
    [InlineData("--server", "not a url")]
    [InlineData("--profile", "windows")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "--chooser")]
    [InlineData("--fast")]
    [InlineData("--measure")]
    [InlineData("--measure-frames", "10")]
    [InlineData("--measure-frames", "1e3")]
    [InlineData("--screenshot-when", "demo: login shown")]
    [InlineData("--screenshot-frames", "-1")]
    [InlineData("--screenshot-frames", "2.5")]
    public void Bad_command_lines_say_what_is_wrong(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.NotEmpty(e.Message);
    }

    [Fact]
    public void Screenshot_lines_are_gathered_and_bound_by_the_default_wait_unless_seconds_say_otherwise()
    {
        string shot = Path.Combine(Path.GetTempPath(), "shot.png");
        var options = LaunchOptions.Parse(["--screenshot", shot, "--screenshot-when", "demo: lobby shown", "--screenshot-when", "demo: camp shown"]);
        Assert.Equal(["demo: lobby shown", "demo: camp shown"], options.ScreenshotWhen);
        Assert.Equal(LaunchOptions.ScreenshotWhenBound, options.TimeLimit);
        Assert.Equal(1, options.ScreenshotFrames);

        options = LaunchOptions.Parse(["--seconds", "30", "--screenshot-when", "x", "--screenshot", shot, "--screenshot-frames", "40"]);
        Assert.Equal(TimeSpan.FromSeconds(30), options.TimeLimit);
        Assert.Equal(40, options.ScreenshotFrames);
        Assert.Null(LaunchOptions.Parse(["--screenshot", shot]).TimeLimit);
    }

    [Fact]
    public void Paths_that_cannot_be_used_are_refused_at_start()
    {
        var folder = Directory.CreateTempSubdirectory("nimbus-launch-");
        try
        {
            string file = Path.Combine(folder.FullName, "a-file");
            File.WriteAllText(file, "");
            string missing = Path.Combine(folder.FullName, "missing", "shot.png");
            foreach (var (args, says) in new[]
                     {
                         (new[] { "--data", file }, "is a file"),
                         (new[] { "--screenshot", missing }, "does not exist"),
                         (new[] { "--screenshot", folder.FullName }, "is a folder"),
                     })
                Assert.Contains(says, Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args)).Message);
            Assert.Equal(Path.Combine(folder.FullName, "shot.png"),
                LaunchOptions.Parse(["--screenshot", Path.Combine(folder.FullName, "shot.png"), "--data", Path.Combine(folder.FullName, "new")]).ScreenshotPath);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
