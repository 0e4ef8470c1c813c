using System.Text;
using Nimbus.Formats.Manifest;

namespace Nimbus.Formats.Tests.Manifest;

public class FilesTxtTests
{
    [Fact]
    public void Written_lines_read_back_as_the_same_entries()
    {
        ManifestEntry[] entries = [new("a/b.unity3d", FilesTxt.Digest([1, 2]), 2), new("城市/c.txt", FilesTxt.Digest([]), 0)];
        var bytes = FilesTxt.ToBytes(entries);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        Assert.EndsWith("\n", text);
        var read = text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => FilesTxt.TryParseLine(l, out var e) ? e : throw new Xunit.Sdk.XunitException("refused: " + l));
        Assert.Equal(entries, read);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FilesTxt.Digest([]));
    }

    [Theory]
    [InlineData("Develop", "")]
    [InlineData("CN_Release", "3dmodel/hero.unity3d assetpath.json")]
    [InlineData("Banshu", "3dmodel/hero.unity3d assetpath.json")]
    [InlineData("Google", "3dmodel/herocn.unity3d")]
    public void A_cdn_directory_leaves_out_the_variants_of_the_other_language(string directory, string leftOut)
    {
        string[] paths = ["3dmodel/hero.unity3d", "3dmodel/herocn.unity3d", "ui/cn.unity3d", "assetpath.json"];
        Assert.Equal(leftOut.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), FilesTxt.LeftOut(paths, directory).Order());
    }
}
