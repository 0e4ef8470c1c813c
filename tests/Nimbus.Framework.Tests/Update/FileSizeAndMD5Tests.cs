using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

public class FileSizeAndMD5Tests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("nimbus-manifest-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("a/b.ab|0123456789abcdef0123456789abcdef|100", "a/b.ab", "0123456789abcdef0123456789abcdef", 100)]
    [InlineData("x|d|5|extra|more", "x", "d", 5)]
    [InlineData("x|d|12.9", "x", "d", 12)]
    [InlineData("x|d|1e3", "x", "d", 1000)]
    [InlineData("x|d|7\r", "x", "d", 7)]
    public void Reads_a_line_from_its_first_three_fields(string line, string path, string md5, int size)
    {
        Assert.True(FileSizeAndMD5.TryParseLine(line, out var e));
        Assert.Equal((path, md5, size), (e!.filePath, e.MD5, e.size));
    }

    [Theory]
    [InlineData("")]
    [InlineData("only|two")]
    [InlineData("x|d|abc")]
    [InlineData("x|d|")]
    [InlineData("x|d|99999999999")]
    [InlineData("x|d|NaN")]
    public void Refuses_malformed_lines(string line)
    {
        Assert.False(FileSizeAndMD5.TryParseLine(line, out _));
    }

    [Fact]
    public void Reading_keeps_file_order_skips_bad_lines_and_the_first_duplicate_wins()
    {
        string path = Path.Combine(_dir, "files.txt");
        File.WriteAllText(path, "z|1|1\n\nbad|line\na|2|2\nz|3|3\nm|4|4.5\n");

        var dict = FileSizeAndMD5.GetAllResInfoDict(path);

        Assert.Equal(["z", "a", "m"], dict.Keys);
        Assert.Equal("1", dict["z"].MD5);
        Assert.Equal(4, dict["m"].size);
    }

    [Fact]
    public void A_missing_manifest_reads_as_empty()
    {
        Assert.Empty(FileSizeAndMD5.GetAllResInfoDict(Path.Combine(_dir, "nope.txt")));
    }

    [Fact]
    public void Written_manifest_is_exactly_three_fields_per_line_and_reads_back()
    {
        var dict = new OrderedDictionary<string, FileSizeAndMD5>
        {
            ["lua/game_lua.ab"] = new("lua/game_lua.ab", "aa", 10),
            ["StreamingAssets"] = new("StreamingAssets", "bb", 0),
        };
        string path = Path.Combine(_dir, "out", "files.txt");

        FileSizeAndMD5.SaveFilesTxT(path, dict, "Develop");

        Assert.Equal("lua/game_lua.ab|aa|10\nStreamingAssets|bb|0\n", File.ReadAllText(path));
        var back = FileSizeAndMD5.GetAllResInfoDict(path);
        Assert.Equal(dict.Keys, back.Keys);
    }

    [Theory]
    [InlineData("CN_Release", new[] { "3dmodel/hero_cn.ab", "animationctrl/cn_run.ab", "other.ab" })]
    [InlineData("Banshu", new[] { "3dmodel/hero_cn.ab", "animationctrl/cn_run.ab", "other.ab" })]
    [InlineData("Google", new[] { "3dmodel/hero_.ab", "assetpath.json", "animationctrl/_run.ab", "other.ab" })]
    [InlineData("Develop", new[] { "3dmodel/hero_cn.ab", "3dmodel/hero_.ab", "assetpath.json", "animationctrl/cn_run.ab", "animationctrl/_run.ab", "other.ab" })]
    public void Directory_kind_chooses_language_variants(string cdnDir, string[] expected)
    {
        var dict = new OrderedDictionary<string, FileSizeAndMD5>();
        foreach (var p in new[] { "3dmodel/hero_cn.ab", "3dmodel/hero_.ab", "assetpath.json", "animationctrl/cn_run.ab", "animationctrl/_run.ab", "other.ab" })
            dict[p] = new FileSizeAndMD5(p, "d", 1);
        string path = Path.Combine(_dir, cdnDir + ".txt");

        FileSizeAndMD5.SaveFilesTxT(path, dict, cdnDir);

        Assert.Equal(expected, FileSizeAndMD5.GetAllResInfoDict(path).Keys);
    }

    [Theory]
    [InlineData("Banshu", true, false)]
    [InlineData("CNApple", true, false)]
    [InlineData("Google", false, true)]
    [InlineData("GTest", false, true)]
    [InlineData("cnlower", false, false)]
    public void Directory_kinds(string name, bool cn, bool en)
    {
        Assert.Equal(cn, FileSizeAndMD5.cdnDirNameIsCN(name));
        Assert.Equal(en, FileSizeAndMD5.cdnDirNameIsEn(name));
    }
}
