using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public class GamePathTests
{
    [Fact]
    public void The_device_data_folder_is_stable_and_created()
    {
        using var config = new ConfigFixture(PlatformProfile.Android);
        string path = GamePath.DataPath;
        Assert.Equal(config.DataPath + "/nimbus/", path);
        Assert.True(Directory.Exists(path));
        Assert.Same(path, GamePath.DataPath);
        Assert.Equal("file://" + path, GamePath.WebDataPath);
        Assert.Equal(config.ContentPath + "/", GamePath.AppContentPath);
    }

    [Fact]
    public void The_desktop_reads_its_packaged_content_as_a_url()
    {
        using var config = new ConfigFixture(PlatformProfile.Desktop);
        Assert.Equal("file://" + config.ContentPath + "/", GamePath.WebDataPath);
    }

    [Fact]
    public void The_editor_uses_the_project_folders()
    {
        using var config = new ConfigFixture(PlatformProfile.Desktop, editor: true);
        Assert.Equal(Path.Combine(config.Root, "app") + "/StreamingAssets/", GamePath.DataPath);
        Assert.StartsWith("file://", GamePath.WebDataPath);
        Assert.EndsWith("/Assets/StreamingAssets/", GamePath.WebDataPath);
    }

    [Fact]
    public void A_new_data_folder_is_followed()
    {
        string first;
        using (var config = new ConfigFixture(PlatformProfile.Android))
            first = GamePath.DataPath;
        using var second = new ConfigFixture(PlatformProfile.Android);
        Assert.NotEqual(first, GamePath.DataPath);
        Assert.True(Directory.Exists(GamePath.DataPath));
    }
}
