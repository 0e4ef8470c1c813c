using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.I18n;

namespace Nimbus.Framework.Tests.I18n;

[Collection("Engine")]
public class FontManagerTests
{
    private static FontManager NewManager() => new GameObject("fonts").AddComponent<FontManager>();

    private static Font NewFont(string name) => Font.CreateBoxFont(name);

    [Fact]
    public void Missing_language_falls_back_to_a_code_with_en()
    {
        var fonts = NewManager();
        var zhRegular = NewFont("zh");
        var enBold = NewFont("en-bold");
        fonts.AddFont("zh_cn", FontType.regular, zhRegular);
        fonts.AddFont("en_us", FontType.bold, enBold);
        Assert.Same(enBold, fonts.GetFont(FontType.bold, "ja"));
        Assert.Same(zhRegular, fonts.GetFont(FontType.regular, "zh_cn"));
    }

    [Fact]
    public void Missing_kind_falls_back_to_regular_and_without_it_raises()
    {
        var fonts = NewManager();
        var regular = NewFont("r");
        fonts.AddFont("en_us", FontType.regular, regular);
        Assert.Same(regular, fonts.GetFont(FontType.bold, "ja"));
        fonts.AddFont("fr", FontType.bold, NewFont("b"));
        Assert.Throws<KeyNotFoundException>(() => fonts.GetFont("italic", "fr"));
    }

    [Fact]
    public void No_fallback_gives_nothing_and_duplicates_raise()
    {
        var fonts = NewManager();
        Assert.Null(fonts.GetFont(FontType.regular, "ja"));
        fonts.AddFont("de", FontType.regular, NewFont("d"));
        Assert.Null(fonts.GetFontsByLanguage("ja"));
        Assert.Throws<ArgumentException>(() => fonts.AddFont("de", FontType.regular, NewFont("d2")));
    }

    [Fact]
    public void Ignore_list_splits_without_trimming()
    {
        var fonts = NewManager();
        Assert.False(fonts.IsIgnoreReplaceFont("A"));
        fonts.AddIngoreReplaceFonts("A, B");
        Assert.Equal(new[] { "A", " B" }, fonts.ignoreReplaceFonts);
        Assert.True(fonts.IsIgnoreReplaceFont(" B"));
        Assert.False(fonts.IsIgnoreReplaceFont("B"));
        fonts.AddIngoreReplaceFonts("");
        Assert.Equal(2, fonts.ignoreReplaceFonts!.Length);
    }
}
