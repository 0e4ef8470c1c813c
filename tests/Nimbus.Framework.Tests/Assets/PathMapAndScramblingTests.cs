using System.Text;
using Bases;
using Nimbus.Framework.Assets;

namespace Nimbus.Framework.Tests.Assets;

public sealed class PathMapAndScramblingTests : LoadFixture
{
    [Fact]
    public void Look_ups_are_exact_and_misses_are_logged_as_empty()
    {
        WritePathMap(("UI/Shop/Main.prefab", "ui/shop.unity3d"), ("ui/empty.png", ""));
        var map = AssetPathConverter.GetFromZip()!;
        Assert.Equal("ui/shop.unity3d", map.GetAssetBundlePath("UI/Shop/Main.prefab"));
        Assert.Equal("", map.GetAssetBundlePath("ui/shop/main.prefab"));
        Assert.Contains(Errors, e => e.Contains("未找到bundle path：ui/shop/main.prefab"));
        Assert.Equal("", map.GetAssetBundlePath("ui/empty.png"));
        Assert.Equal(2, map.pathList.Count);
    }

    public static TheoryData<string, byte[]?> BadMaps => new()
    {
        { "missing file", null },
        { "not zlib", Encoding.UTF8.GetBytes("{\"pathList\":[]}") },
        { "not json", ZipHelper.CompressStringToBytes("pathList: nope") },
        { "record without abName", ZipHelper.CompressStringToBytes("{\"pathList\":[{\"assetPath\":\"a\"}]}") },
        { "same path twice", ZipHelper.CompressStringToBytes("{\"pathList\":[{\"assetPath\":\"a\",\"abName\":\"x\"},{\"assetPath\":\"a\",\"abName\":\"y\"}]}") },
    };

    [Theory, MemberData(nameof(BadMaps))]
    public void A_map_that_cannot_be_read_gives_nothing_and_an_error(string what, byte[]? file)
    {
        Directory.CreateDirectory(DataDir);
        if (file is not null) File.WriteAllBytes(DataDir + AssetPathConverter.FileName, file);
        Assert.Null(AssetPathConverter.GetFromZip());
        Assert.NotEmpty(Errors);
        _ = what;
    }

    [Fact]
    public void A_map_without_a_path_list_is_empty()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(DataDir + AssetPathConverter.FileName, ZipHelper.CompressStringToBytes("{\"other\":1}")!);
        Assert.Empty(AssetPathConverter.GetFromZip()!.pathDic);
    }

    private static byte[] XorAll(byte[] b) => b.Select(x => (byte)(x ^ (byte)AppConst.AB_KEY)).ToArray();

    [Fact]
    public void Builder_preparation_pads_bundles_xors_the_script_bundle_and_refuses_other_files()
    {
        File.WriteAllBytes(Root + "/a.unity3d", [1, 2, 3]);
        File.WriteAllBytes(Root + "/game_lua.unity3d", [1, 2, 3]);
        File.WriteAllBytes(Root + "/a.txt", [1]);
        Assert.Equal(new byte[Padding].Concat(new byte[] { 1, 2, 3 }), Encrypt.GetEncryptAbBytes(Root + "/a.unity3d"));
        Assert.Equal(XorAll([1, 2, 3]), Encrypt.GetEncryptAbBytes(Root + "/game_lua.unity3d"));
        Assert.Null(Encrypt.GetEncryptAbBytes(Root + "/a.txt"));
        Assert.Contains(Errors, e => e.Contains("file is not assetbundle."));
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Encrypt.md5("hello"));
    }
}

[Collection("Engine")]
public sealed class ScramblingSwitchTests
{
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, true, true, true)]
    public void Bytes_are_xored_when_forced_or_when_scrambling_is_on_outside_the_editor(bool encryptAb, bool editor, bool forceDo, bool changes)
    {
        using var host = new Nimbus.Engine.HeadlessHost(new Nimbus.Engine.EngineOptions { IsEditor = editor, LogToConsole = false });
        AppConst.IsEncryptAb = encryptAb;
        AppConst.AB_KEY = 0x1234_5671;
        var original = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        var bytes = (byte[])original.Clone();
        Encrypt.DoSthCrazy(bytes, forceDo);
        Assert.Equal(changes ? original.Select(x => (byte)(x ^ 0x71)).ToArray() : original, bytes);
        Encrypt.DoSthCrazy(bytes, forceDo);
        Assert.Equal(original, bytes);
        AppConst.IsEncryptAb = true;
    }
}
