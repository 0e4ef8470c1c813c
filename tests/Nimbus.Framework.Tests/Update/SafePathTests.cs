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
    public void Hostile_paths_are_refused(string path)
    {
        Assert.False(SafePath.IsSafeRelative(path));
        Assert.Null(SafePath.Resolve(Path.GetTempPath(), path));
    }
}
