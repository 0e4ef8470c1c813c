using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework.Script;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.Script;

[Collection("Engine")]
public sealed class ScriptFileLoaderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("nimbus-scripts-").FullName;
    private readonly HeadlessHost host = new();
    private readonly List<AssetBundle> bundles = [];

    public void Dispose()
    {
        foreach (var b in bundles) b.Unload(true);
        host.Dispose();
        Directory.Delete(root, true);
    }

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

    private AssetBundle Bundle(string name, params (string asset, string text)[] assets)
    {
        var writer = new BundleWriter(name);
        foreach (var (asset, text) in assets) writer.Add(asset, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text));
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        bundles.Add(bundle);
        return bundle;
    }

    [Theory]
    [InlineData("logic/battle/hero")]
    [InlineData("hero")]
    [InlineData("hero.lua")]
    [InlineData("/hero")]
    public void BundleModeReadsTheBaseNameAsset(string name)
    {
        var loader = new ScriptFileLoader { BundleMode = true };
        Assert.Null(loader.ReadFile("hero"));
        loader.AddSearchBundle("game_lua", Bundle("game_lua", ("hero.lua.bytes", "return 'hero'")));
        byte[]? code = loader.ReadFile(name);
        if (name == "/hero") Assert.Null(code); // a leading "/" is not a directory part
        else Assert.Equal("return 'hero'", System.Text.Encoding.UTF8.GetString(code!));
        // read again after the text asset was released
        if (name != "/hero") Assert.NotNull(loader.ReadFile(name));
    }

    [Fact]
    public void OnlyTheBundleRegisteredLastIsSearched()
    {
        var loader = new ScriptFileLoader { BundleMode = true };
        loader.AddSearchBundle("one", Bundle("one", ("a.lua.bytes", "1")));
        loader.AddSearchBundle("two", Bundle("two", ("b.lua.bytes", "2")));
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
