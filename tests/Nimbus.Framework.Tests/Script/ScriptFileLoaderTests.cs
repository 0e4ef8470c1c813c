using Nimbus.Framework.Script;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.Script;

public sealed class ScriptFileLoaderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("nimbus-scripts-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    private string Write(string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("logic/hero")]
    [InlineData("logic/hero.lua")]
    public void FileModeFindsTheSameFileWithOrWithoutExtension(string name)
    {
        Write("scripts/logic/hero.lua", "return 1");
        var loader = new ScriptFileLoader();
        loader.AddSearchPath(Path.Combine(root, "scripts"));
        Assert.Equal("return 1", System.Text.Encoding.UTF8.GetString(loader.ReadFile(name)!));
    }

    [Fact]
    public void FileModeUsesPatternsInOrderAndRootedPathsAsTheyStand()
    {
        Write("a/x.lua", "a");
        Write("b/x.lua", "b");
        string rooted = Write("c/y.lua", "c");
        var loader = new ScriptFileLoader();
        loader.AddSearchPath(Path.Combine(root, "a"));
        loader.AddSearchPath(Path.Combine(root, "b"), front: true);
        loader.AddSearchPath(Path.Combine(root, "a") + "/");
        Assert.Equal(2, loader.SearchPatterns.Count);
        Assert.Equal("b"u8.ToArray(), loader.ReadFile("x"));
        Assert.Equal("c"u8.ToArray(), loader.ReadFile(rooted[..^4]));
        Assert.Null(loader.ReadFile(""));
        Assert.Null(loader.ReadFile("missing"));
        Assert.Contains("no file '" + Path.Combine(root, "b").Replace('\\', '/') + "/missing.lua'", loader.DescribeMissing("missing"));
    }

    [Fact]
    public void SearchPathMustBeRooted()
    {
        var e = Assert.Throws<LuaException>(() => new ScriptFileLoader().AddSearchPath("relative/lua"));
        Assert.Equal("relative/lua is not a full path", e.Message);
    }

    [Theory]
    [InlineData("logic/battle/hero")]
    [InlineData("hero")]
    [InlineData("hero.lua")]
    [InlineData("/hero")]
    public void BundleModeReadsTheBaseNameAsset(string name)
    {
        Write("bundle/hero.lua.bytes", "return 'hero'");
        var loader = new ScriptFileLoader { BundleMode = true };
        Assert.Null(loader.ReadFile("hero"));
        loader.AddSearchBundle("game_lua", new LooseFileBundle(Path.Combine(root, "bundle")));
        byte[]? code = loader.ReadFile(name);
        if (name == "/hero") Assert.Null(code); // a leading "/" is not a directory part
        else Assert.Equal("return 'hero'", System.Text.Encoding.UTF8.GetString(code!));
    }

    [Fact]
    public void OnlyTheBundleRegisteredLastIsSearched()
    {
        Write("one/a.lua.bytes", "1");
        Write("two/b.lua.bytes", "2");
        var loader = new ScriptFileLoader { BundleMode = true };
        loader.AddSearchBundle("one", new LooseFileBundle(Path.Combine(root, "one")));
        loader.AddSearchBundle("two", new LooseFileBundle(Path.Combine(root, "two")));
        Assert.Null(loader.ReadFile("a"));
        Assert.NotNull(loader.ReadFile("b"));
    }

    [Fact]
    public void RequireGoesThroughTheLoaderAndReportsWhatItTried()
    {
        Write("lua/logic/util.lua", "return { answer = 42 }");
        Write("lua/broken.lua", "return +");
        var loader = new ScriptFileLoader();
        loader.AddSearchPath(Path.Combine(root, "lua"));
        using var s = new LuaState { ScriptSource = loader };
        Assert.Equal(42.0, s.DoString("return require('logic.util').answer")[0]);
        Assert.Equal(true, s.DoString("return require('logic/util') ~= nil")[0]);
        var missing = Assert.Throws<LuaException>(() => s.DoString("require('nowhere')"));
        Assert.Contains("nowhere.lua'", missing.Message);
        var broken = Assert.Throws<LuaException>(() => s.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken'", broken.Message);
    }
}
