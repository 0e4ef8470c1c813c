using Nimbus.Engine;
using Nimbus.Framework.I18n;
using Nimbus.Framework.Json;

namespace Nimbus.Framework.Tests.I18n;

[Collection("Engine")]
public class LanguageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("fr", false, "fr", "Retry")]
    [InlineData("en_us", true, "zh_cn", "重试")]
    [InlineData("", true, "zh_cn", "重试")]
    [InlineData("zh_tw", false, "zh_tw", "重试")]
    public void Stored_choice_and_china_flag(string stored, bool isCN, string expectedType, string retryText)
    {
        if (stored.Length > 0) PlayerPrefs.SetString(Language.LanguagePrefKey, stored);
        AppInfoCS.isCNValue = isCN;
        var language = new Language();
        Assert.Equal(expectedType, language.languageType);
        Assert.Equal(retryText, language.GetMsg(EMsgKey.Retry));
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, "zh_tw")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh_cn")]
    [InlineData(SystemLanguage.Hebrew, "iw")]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.Slovenian, "en_us")]
    [InlineData(SystemLanguage.Chinese, "en_us")]
    [InlineData(SystemLanguage.Unknown, "en_us")]
    [InlineData(SystemLanguage.English, "en_us")]
    public void Device_language_decides_when_nothing_is_stored(SystemLanguage device, string expected)
    {
        Assert.Equal(expected, Language.FromDevice(device));
    }

    [Fact]
    public void Every_key_has_both_texts()
    {
        var language = new Language();
        foreach (var key in Enum.GetValues<EMsgKey>())
        {
            Assert.False(string.IsNullOrEmpty(language.msgDic_cn[key]), key.ToString());
            Assert.False(string.IsNullOrEmpty(language.msgDic_en[key]), key.ToString());
        }
    }

    [Fact]
    public void Override_table_replaces_strings_only()
    {
        var language = new Language { languageType = "en_us" };
        language.SetMsgDic();
        language.ParseMsgDic(MyJson.Parse("{\"Retry\":\"Again\",\"TipTitle\":5,\"QuitGame\":null}")!);
        Assert.Equal("Again", language.GetMsg(EMsgKey.Retry));
        Assert.Equal("Tips", language.GetMsg(EMsgKey.TipTitle));
        Assert.Equal("Quit", language.GetMsg(EMsgKey.QuitGame));
        Assert.Equal("Initializing...", language.GetMsg(EMsgKey.Initialize));
    }

    [Fact]
    public void Unknown_key_gives_empty_text()
    {
        Assert.Equal("", new Language().GetMsg((EMsgKey)99));
    }

    [Theory]
    [InlineData("TipTitle", "提示")]
    [InlineData("11", "提示")]
    [InlineData("tiptitle", "")]
    [InlineData("DetectServer, Retry", "")]
    [InlineData("", "")]
    [InlineData("0", "")]
    public void Util_GetMsg_parses_the_exact_name_or_number(string keyStr, string expected)
    {
        var language = Language.GetInstance();
        language.languageType = "zh_cn";
        language.SetMsgDic();
        Assert.Equal(expected, Util.GetMsg(keyStr));
    }
}
