using Nimbus.DevServer.Cdn;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Tests.Boot;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.Assets;

[Collection("Engine")]
public sealed class ImageManagerTests : IAsyncLifetime
{
    private ConfigFixture config = null!;
    private CdnServer cdn = null!;
    private readonly string served = Directory.CreateTempSubdirectory("nimbus-img-").FullName;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixel(1, 1, new Color(1, 0, 0, 1));
        return texture.EncodeToPNG();
    }

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(served, "avatar.png"), Png(6, 4));
        File.WriteAllText(Path.Combine(served, "page.html"), "<html>not a picture</html>");
        cdn = await CdnServer.StartAsync(served, 1);
    }

    public async Task DisposeAsync()
    {
        config?.Dispose();
        await cdn.DisposeAsync();
        Directory.Delete(served, recursive: true);
    }

    private ImageManager Start(PlatformProfile platform)
    {
        config = new ConfigFixture(platform);
        Directory.CreateDirectory(Path.Combine(config.ContentPath, "game"));
        File.WriteAllBytes(Path.Combine(config.ContentPath, "game", "loading.png"), Png(8, 5));
        return new GameObject("Main").AddComponent<ImageManager>();
    }

    [Theory]
    [InlineData(PlatformProfile.Android)]
    [InlineData(PlatformProfile.IOS)]
    [InlineData(PlatformProfile.Desktop)]
    public void A_packaged_picture_becomes_a_whole_picture_sprite(PlatformProfile platform)
    {
        ImageManager images = Start(platform);
        Sprite? sprite = null;
        bool called = false;
        images.LoadDiskImage("loading.png", s => { sprite = s; called = true; });
        Assert.True(config.Host.RunUntil(() => called, Patience));
        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 8, 5), sprite!.rect);
        Assert.Equal(new System.Numerics.Vector2(4, 2.5f), sprite.pivot);   // the centre, in pixels
        Assert.Same(images, ImageManager.Instance);
    }

    [Theory]
    [InlineData(PlatformProfile.Android, "ReadImg fail:")]
    [InlineData(PlatformProfile.IOS, "LoadDiskImage faild.")]
    public void A_missing_packaged_picture_answers_nothing(PlatformProfile platform, string logged)
    {
        ImageManager images = Start(platform);
        using var log = new LogCapture();
        bool called = false;
        Sprite? sprite = null;
        images.LoadDiskImage("nope.jpg", s => { sprite = s; called = true; });
        Assert.True(config.Host.RunUntil(() => called, Patience));
        Assert.Null(sprite);
        Assert.True(log.Any(logged));
    }

    [Fact]
    public void A_picture_from_the_internet_reaches_the_script_and_a_page_does_not()
    {
        ImageManager images = Start(PlatformProfile.Android);
        using var lua = new LuaState();
        lua.DoString("got = 0 function onImage(sprite) if sprite ~= nil then got = got + 1 end end");
        using var log = new LogCapture();

        LuaFunction good = lua.GetFunction("onImage")!;
        images.LoadInternetImage(cdn[0].Host + "/avatar.png", good);
        Assert.True(config.Host.RunUntil(() => log.Any("StartLoadInternetImage success."), Patience));
        Assert.Equal(1.0, lua.DoString("return got")[0]);
        Assert.False(good.IsAlive);

        LuaFunction bad = lua.GetFunction("onImage")!;
        images.LoadInternetImage(cdn[0].Host + "/page.html", bad);
        Assert.True(config.Host.RunUntil(() => log.Any("StartLoadInternetImage fail:" + cdn[0].Host + "/page.html reason:"), Patience));
        images.LoadInternetImage(cdn[0].Host + "/missing.png", null);
        Assert.True(config.Host.RunUntil(() => log.Any("StartLoadInternetImage fail:" + cdn[0].Host + "/missing.png reason:"), Patience));
        Assert.Equal(1.0, lua.DoString("return got")[0]);
        Assert.False(bad.IsAlive);
    }
}
