using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

public class SafePathTests
{
    [Theory]
    [InlineData("ui/main.ab")]
    [InlineData("lua/game_lua.unity3d")]
    [InlineData("StreamingAssets")]
    [InlineData("a..b/c")]
    public void Plain_relative_paths_resolve_below_the_root(string path)
    {
        string root = Path.Combine(Path.GetTempPath(), "nimbus-root");
        Assert.Equal(Path.GetFullPath(Path.Combine(root, path)), SafePath.Resolve(root + "/", path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../files.txt")]
    [InlineData("ui/../../x")]
    [InlineData("ui/..")]
    [InlineData("C:/Windows/x")]
    [InlineData("c:x")]
    [InlineData("ui\\..\\..\\x")]
    [InlineData("ui/\0x")]
    [InlineData("%2e%2e/%2e%2e/secret.txt")]
    [InlineData("ui/%2E%2e/x")]
    [InlineData("ui/./x")]
    public void Hostile_paths_are_refused(string path)
    {
        Assert.False(SafePath.IsSafeRelative(path));
        Assert.Null(SafePath.Resolve(Path.GetTempPath(), path));
    }

    [Theory]
    [InlineData("%2e%2e/%2e%2e/secret.txt")]
    [InlineData("..%2f..%2fsecret.txt")]
    [InlineData("ui/%2e%2e%5c%2e%2e%5csecret.txt")]
    [InlineData("ui/a b#c?.ab")]
    [InlineData("ui/main.ab")]
    public void A_request_for_any_name_stays_below_the_release_folder(string name)
    {
        const string release = "http://127.0.0.1:9/assets/Windows/Develop/StreamingAssets/";
        var uri = new Uri(SafePath.CdnUrl(release, name, "0123abcd"));

        Assert.StartsWith("/assets/Windows/Develop/StreamingAssets/", uri.AbsolutePath);
        Assert.Equal("/assets/Windows/Develop/StreamingAssets/" + name, Uri.UnescapeDataString(uri.AbsolutePath));
        Assert.Equal("?v=0123abcd", uri.Query);
    }
}
