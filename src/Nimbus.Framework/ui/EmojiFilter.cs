namespace Nimbus.Framework.UI;

/// <summary>
/// Tells whether a string holds an emoji or a similar pictograph. Works on UTF-16 code units:
/// a surrogate pair is folded to the low 16 bits of its code point, so one table of 16-bit
/// signatures covers the basic and the supplementary planes.
/// </summary>
public static class EmojiFilter
{
    // One bit per 16-bit value; built once by the static constructor, read-only afterwards.
    private static readonly ulong[] emojiSignatureSet = BuildSignatureSet();

    public static bool ContainEmoji(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        for (int i = 0; i < s.Length; i++)
        {
            int c = s[i];
            if (c >= 0xD800 && c <= 0xDBFF && i + 1 < s.Length)
            {
                // High surrogate: join with whatever unit follows and keep the low 16 bits.
                c = (c * 1024 + s[i + 1] + 0x2400) & 0xFFFF;
                i++;
            }
            if (Contains(emojiSignatureSet, c)) return true;
        }
        return false;
    }

    internal static int SignatureCount
    {
        get
        {
            int n = 0;
            foreach (ulong word in emojiSignatureSet) n += System.Numerics.BitOperations.PopCount(word);
            return n;
        }
    }

    private static bool Contains(ulong[] set, int code) => (set[code >> 6] & (1UL << (code & 63))) != 0;

    private static void AddUnicodeToSet(ulong[]? set, int code)
    {
        if (set == null) return;
        code &= 0xFFFF;
        set[code >> 6] |= 1UL << (code & 63);
    }

    private static void AddUnicodeToSet(ulong[]? set, int codeStart, int codeEnd)
    {
        if (set == null) return;
        for (int code = codeStart; code <= codeEnd; code++) AddUnicodeToSet(set, code);
    }

    private static ulong[] BuildSignatureSet()
    {
        var set = new ulong[65536 / 64];
        foreach (int code in new[]
                 {
                     0x007F, 0x00A9, 0x00AE, 0x200D, 0x203C, 0x2049, 0x20E3, 0x2122, 0x2139,
                 })
            AddUnicodeToSet(set, code);
        AddUnicodeToSet(set, 0x2194, 0x2199);
        AddUnicodeToSet(set, 0x21A9, 0x21AA);
        AddUnicodeToSet(set, 0x231A, 0x231B);
        AddUnicodeToSet(set, 0x2328);
        AddUnicodeToSet(set, 0x2388);
        AddUnicodeToSet(set, 0x23CF);
        AddUnicodeToSet(set, 0x23E9, 0x23F3);
        AddUnicodeToSet(set, 0x23F8, 0x23FA);
        AddUnicodeToSet(set, 0x24C2);
        AddUnicodeToSet(set, 0x25AA, 0x25AB);
        AddUnicodeToSet(set, 0x25B6);
        AddUnicodeToSet(set, 0x25C0);
        AddUnicodeToSet(set, 0x25FB, 0x25FE);
        AddUnicodeToSet(set, 0x2600, 0x2605);
        AddUnicodeToSet(set, 0x2607, 0x2612);
        AddUnicodeToSet(set, 0x2614, 0x2685);
        AddUnicodeToSet(set, 0x2690, 0x2705);
        AddUnicodeToSet(set, 0x2708, 0x2712);
        AddUnicodeToSet(set, 0x2714);
        AddUnicodeToSet(set, 0x2716);
        AddUnicodeToSet(set, 0x271D);
        AddUnicodeToSet(set, 0x2721);
        AddUnicodeToSet(set, 0x2728);
        AddUnicodeToSet(set, 0x2733, 0x2734);
        AddUnicodeToSet(set, 0x2744);
        AddUnicodeToSet(set, 0x2747);
        AddUnicodeToSet(set, 0x274C);
        AddUnicodeToSet(set, 0x274E);
        AddUnicodeToSet(set, 0x2753, 0x2755);
        AddUnicodeToSet(set, 0x2757);
        AddUnicodeToSet(set, 0x2763, 0x2767);
        AddUnicodeToSet(set, 0x2795, 0x2797);
        AddUnicodeToSet(set, 0x27A1);
        AddUnicodeToSet(set, 0x27B0);
        AddUnicodeToSet(set, 0x27BF);
        AddUnicodeToSet(set, 0x2934, 0x2935);
        AddUnicodeToSet(set, 0x2B05, 0x2B07);
        AddUnicodeToSet(set, 0x2B1B, 0x2B1C);
        AddUnicodeToSet(set, 0x2B50);
        AddUnicodeToSet(set, 0x2B55);
        AddUnicodeToSet(set, 0x3030);
        AddUnicodeToSet(set, 0x303D);
        AddUnicodeToSet(set, 0x3297);
        AddUnicodeToSet(set, 0x3299);
        // Supplementary-plane pictographs, stored by their low 16 bits.
        AddUnicodeToSet(set, 0x1F000, 0x1F02B);
        AddUnicodeToSet(set, 0x1F030, 0x1F093);
        AddUnicodeToSet(set, 0x1F0A0, 0x1F0AE);
        AddUnicodeToSet(set, 0x1F0B1, 0x1F0BF);
        AddUnicodeToSet(set, 0x1F0C1, 0x1F0CF);
        AddUnicodeToSet(set, 0x1F0D1, 0x1F0F5);
        AddUnicodeToSet(set, 0x1F12F);
        AddUnicodeToSet(set, 0x1F170, 0x1F171);
        AddUnicodeToSet(set, 0x1F17E, 0x1F17F);
        AddUnicodeToSet(set, 0x1F18E);
        AddUnicodeToSet(set, 0x1F191, 0x1F19A);
        AddUnicodeToSet(set, 0x1F1E6, 0x1F1FF);
        AddUnicodeToSet(set, 0x1F201, 0x1F202);
        AddUnicodeToSet(set, 0x1F21A);
        AddUnicodeToSet(set, 0x1F22F);
        AddUnicodeToSet(set, 0x1F232, 0x1F23A);
        AddUnicodeToSet(set, 0x1F250, 0x1F251);
        AddUnicodeToSet(set, 0x1F260, 0x1F265);
        AddUnicodeToSet(set, 0x1F300, 0x1F53D);
        AddUnicodeToSet(set, 0x1F546, 0x1F64F);
        AddUnicodeToSet(set, 0x1F680, 0x1F6D4);
        AddUnicodeToSet(set, 0x1F6E0, 0x1F6EC);
        AddUnicodeToSet(set, 0x1F6F0, 0x1F6F9);
        AddUnicodeToSet(set, 0x1F7D5, 0x1F7D8);
        AddUnicodeToSet(set, 0x1F910, 0x1F93A);
        AddUnicodeToSet(set, 0x1F93C, 0x1F93E);
        AddUnicodeToSet(set, 0x1F940, 0x1F945);
        AddUnicodeToSet(set, 0x1F947, 0x1F970);
        AddUnicodeToSet(set, 0x1F973, 0x1F976);
        AddUnicodeToSet(set, 0x1F97A);
        AddUnicodeToSet(set, 0x1F97C, 0x1F9A2);
        AddUnicodeToSet(set, 0x1F9B0, 0x1F9B9);
        AddUnicodeToSet(set, 0x1F9C0, 0x1F9C2);
        AddUnicodeToSet(set, 0x1F9D0, 0x1F9FF);
        AddUnicodeToSet(set, 0x1FA60, 0x1FA6D);
        AddUnicodeToSet(set, 0xFE0E, 0xFE0F);
        return set;
    }
}
