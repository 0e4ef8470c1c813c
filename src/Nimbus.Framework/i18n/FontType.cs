namespace Nimbus.Framework.I18n;

/// <summary>Font kinds the scripts register fonts under.</summary>
public static class FontType
{
    public const string regular = "regular";
    public const string bold = "bold";
}

/// <summary>Language codes the scripts register fonts under.</summary>
public static class FontLanguage
{
    public const string en_US = "en_us";
    public const string zh_CN = "zh_cn";
}
