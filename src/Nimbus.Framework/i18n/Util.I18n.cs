using System.Globalization;
using Nimbus.Framework.I18n;

namespace Nimbus.Framework;

public static partial class Util
{
    /// <summary>The built-in text of a key given by its exact name or its decimal value; "" when it does not parse.</summary>
    public static string GetMsg(string? keyStr)
    {
        if (string.IsNullOrEmpty(keyStr)) return "";
        if (int.TryParse(keyStr, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            return Language.GetInstance().GetMsg((EMsgKey)value);
        // Names only, exactly as declared: no case folding, no comma-joined combinations.
        return Enum.GetNames<EMsgKey>().Contains(keyStr, StringComparer.Ordinal)
            ? Language.GetInstance().GetMsg(Enum.Parse<EMsgKey>(keyStr))
            : "";
    }

    /// <summary>Sets the current language code; the built-in text table is not chosen again.</summary>
    public static void SetLanguage(string lang) => Language.GetInstance().languageType = lang;
}
