using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public class BuildSettingsTests
{
    [Fact]
    public void The_build_file_holds_every_setting()
    {
        BuildSettings settings = BuildSettings.Load(ConfigFixture.RepositoryFile(BuildSettings.RelativePath));
        Assert.NotEqual(0, settings.AB_KEY & 0xFF);
        Assert.Equal(16, settings.AUTH_KEY.Length);
        Assert.True(settings.PaddingLength > 0);
        Assert.NotEqual(0u, settings.HttpMarkerWord1);
        Assert.NotEqual(settings.HttpMarkerWord1, settings.HttpMarkerWord2);
        Assert.NotEmpty(settings.TapTapBuildId);
        foreach (string id in new[] { "appId_google", "appId_cn_release", "appId_cnpvt_release", "appId_cntest" })
            Assert.Equal(16, settings.TapDbClientId(id).Length);
        Assert.Equal(2, settings.DefaultFirstHttp("google").Length);
    }

    [Fact]
    public void A_missing_file_gives_empty_settings_and_an_error()
    {
        using var log = new LogCapture();
        BuildSettings settings = BuildSettings.Load("/nonexistent/build.settings.json");
        Assert.Equal(0, settings.AB_KEY);
        Assert.Equal("", settings.AUTH_KEY);
        Assert.Empty(settings.DefaultFirstHttp("local"));
        Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("build settings not readable:"));
    }
}
