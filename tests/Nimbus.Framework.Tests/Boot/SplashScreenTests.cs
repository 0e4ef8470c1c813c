using Nimbus.Engine;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Boot;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public sealed class SplashScreenTests : IDisposable
{
    private readonly ConfigFixture _config = new();

    public SplashScreenTests()
    {
        Directory.CreateDirectory(Path.Combine(_config.ContentPath, "game"));
        File.Copy(ConfigFixture.RepositoryFile("game/art/boot/splash_1.jpg"), Path.Combine(_config.ContentPath, "game/splash_1.jpg"));
        new GameObject("images").AddComponent<ImageManager>();
    }

    public void Dispose() => _config.Dispose();

    [Fact]
    public void Missing_pictures_are_skipped_and_a_loaded_one_fades_in_and_holds()
    {
        bool done = false;
        var splash = new GameObject("SplashScreen").AddComponent<SplashScreen>();
        splash.Show(() => done = true, 1f, new[] { "missing.jpg", "splash_1.jpg" });

        Assert.True(_config.Host.RunUntil(() => splash.splashImg!.gameObject.activeSelf, TimeSpan.FromSeconds(60), 0.001));
        Assert.Equal(2, splash.showIndex);
        Assert.Equal(1472, splash.splashImg!.sprite!.texture.width);
        Assert.True(splash.splashImg.color.a < 0.1f);

        _config.Host.RunFrames(3, 0.05);            // 0.15 s of 1 s: three quarters up the fade
        Assert.InRange(splash.splashImg.color.a, 0.5f, 0.99f);
        _config.Host.RunFrames(3, 0.05);
        Assert.Equal(1f, splash.splashImg.color.a);
        Assert.False(done);
        _config.Host.RunFrames(20, 0.05);
        Assert.True(done);
    }

    [Fact]
    public void No_loadable_picture_completes_without_waiting()
    {
        bool done = false;
        var splash = new GameObject("SplashScreen").AddComponent<SplashScreen>();
        splash.Show(() => done = true, 3f, new[] { "nothing.jpg" });
        Assert.True(_config.Host.RunUntil(() => done, TimeSpan.FromSeconds(60), 0.001));
        Assert.True(Time.time < 0.5f);
    }
}
