using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework.I18n;

/// <summary>
/// The fonts the scripts register per language code and font kind, handed out with fallbacks:
/// a missing language falls back to a code containing "en", a missing kind to the regular font.
/// </summary>
public sealed class FontManager : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal FontManager? instance;
    }

    private static State S => Client.Current.fontManager;

    public static FontManager? instance { get => S.instance; set => S.instance = value; }

    public string[]? ignoreReplaceFonts;
    public readonly OrderedDictionary<string, OrderedDictionary<string, Font>> fontList = new(StringComparer.Ordinal);

    public FontManager() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The comma-separated font names (kept untrimmed) replace the ignore list; empty text changes nothing.</summary>
    public void AddIngoreReplaceFonts(string? fontNameStrs)
    {
        if (string.IsNullOrEmpty(fontNameStrs)) return;
        ignoreReplaceFonts = fontNameStrs.Split(',');
    }

    public bool IsIgnoreReplaceFont(string? fontName)
        => ignoreReplaceFonts != null && Array.IndexOf(ignoreReplaceFonts, fontName) >= 0;

    /// <exception cref="ArgumentException">the language and kind already have a font.</exception>
    public void AddFont(string language, string type, Font font)
    {
        if (!fontList.TryGetValue(language, out var kinds))
        {
            kinds = new OrderedDictionary<string, Font>(StringComparer.Ordinal);
            fontList.Add(language, kinds);
        }
        kinds.Add(type, font);
    }

    public OrderedDictionary<string, Font>? GetFontsByLanguage(string? language)
    {
        if (string.IsNullOrEmpty(language)) language = AppConst.language;
        if (fontList.TryGetValue(language, out var kinds)) return kinds;

        OrderedDictionary<string, Font>? fallback = null;
        foreach (var (code, map) in fontList)
        {
            MyLog.Log("language=" + language + ", key=" + code);
            if (code.Contains("en", StringComparison.Ordinal)) fallback = map;
        }
        return fallback;
    }

    /// <exception cref="KeyNotFoundException">the kind is missing and there is no regular font either.</exception>
    public Font? GetFont(string fontType, string? language)
    {
        var kinds = GetFontsByLanguage(language);
        if (kinds == null) return null;
        if (kinds.TryGetValue(fontType, out var font)) return font;
        MyLog.LogWarning("字体不存在！" + fontType);
        return kinds[FontType.regular];
    }
}
