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
            "--no-splash", "--seconds", "2.5", "--data", "/tmp/x"]);
        Assert.Equal("http://dir.example:8080/1/param", options.ServerUrl);
        Assert.True(options.ShowChooser);
        Assert.Equal(PlatformProfile.IOS, options.Profile);
        Assert.False(options.ShowSplash);
        Assert.Equal(TimeSpan.FromSeconds(2.5), options.TimeLimit);
        Assert.Equal("/tmp/x", options.DataPath);
    }

    [Theory]
    [InlineData("--server")]
    [InlineData("--server", "ftp://x")]
    [InlineData("--server", "not a url")]
    [InlineData("--profile", "windows")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "--chooser")]
    [InlineData("--fast")]
    public void Bad_command_lines_say_what_is_wrong(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.NotEmpty(e.Message);
    }
}
