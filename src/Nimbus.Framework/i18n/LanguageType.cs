namespace Nimbus.Framework.I18n;

/// <summary>The language codes the framework knows.</summary>
public static class LanguageType
{
    public const string Afrikaans = "af";
    public const string Arabic = "ar";
    public const string Basque = "eu";
    public const string Belarusian = "be";
    public const string Bulgarian = "bg";
    public const string Catalan = "ca";
    public const string Czech = "cs";
    public const string Danish = "da";
    public const string Dutch = "nl";
    public const string English = "en_us";
    public const string Estonian = "et";
    public const string Finnish = "fi";
    public const string French = "fr";
    public const string German = "de";
    public const string Greek = "el";
    public const string Hebrew = "iw";
    public const string Hungarian = "hu";
    public const string Icelandic = "is";
    public const string Indonesian = "id";
    public const string Italian = "it";
    public const string Japanese = "ja";
    public const string Korean = "ko";
    public const string Latvian = "lv";
    public const string Lithuanian = "lt";
    public const string Norwegian = "no";
    public const string Polish = "pl";
    public const string Portuguese = "pt";
    public const string Romanian = "ro";
    public const string Russian = "ru";
    public const string Slovak = "sk";
    public const string Spanish = "es";
    public const string Swedish = "sv";
    public const string Thai = "th";
    public const string Turkish = "tr";
    public const string Ukrainian = "uk";
    public const string Vietnamese = "vi";
    public const string ChineseSimplified = "zh_cn";
    public const string ChineseTraditional = "zh_tw";
}
