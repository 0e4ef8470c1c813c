namespace Nimbus.Engine.UI;

/// <summary>
/// Reads the markup tags of rich text: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB[AA]&gt; or
/// &lt;color=name&gt;, and their closing forms. Tags are not drawn; anything else between angle
/// brackets is ordinary text. Between &lt;noparse&gt; and &lt;/noparse&gt; nothing is a tag.
/// </summary>
internal static class RichTextParser
{
    public enum TagKind { None, Bold, Italic, Size, Color, Material, Quad, NoParse }

    public const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    public readonly record struct Tag(TagKind Kind, bool Closing, int Length, int Size, Color32 Color);

    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255), ["white"] = new(255, 255, 255, 255), ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255), ["lime"] = new(0, 255, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255), ["fuchsia"] = new(255, 0, 255, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["brown"] = new(165, 42, 42, 255), ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255), ["silver"] = new(192, 192, 192, 255), ["teal"] = new(0, 128, 128, 255),
        ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255),
    };

    /// <summary>The tag starting at <paramref name="start"/> (a '&lt;'), or Kind None when it is not one.</summary>
    public static Tag Read(string s, int start)
    {
        int end = s.IndexOf('>', start + 1);
        if (end < 0 || end - start > 64) return default;
        var body = s.AsSpan(start + 1, end - start - 1);
        int length = end - start + 1;
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim('"');
        if (closing && eq >= 0) return default;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0) return new(TagKind.Bold, closing, length, 0, default);
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0) return new(TagKind.Italic, closing, length, 0, default);
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing) return new(TagKind.Size, true, length, 0, default);
            return int.TryParse(value, out int size) && size > 0 ? new(TagKind.Size, false, length, size, default) : default;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (closing) return new(TagKind.Color, true, length, 0, default);
            return TryColor(value, out var c) ? new(TagKind.Color, false, length, 0, c) : default;
        }
        if (name.Equals("material", StringComparison.OrdinalIgnoreCase) && (closing || eq >= 0))
            return new(TagKind.Material, closing, length, 0, default);
        if (name.Equals("noparse", StringComparison.OrdinalIgnoreCase) && eq < 0) return new(TagKind.NoParse, closing, length, 0, default);
        if (name.StartsWith("quad", StringComparison.OrdinalIgnoreCase) && !closing)
            return new(TagKind.Quad, false, length, 0, default);
        return default;
    }

    public static bool TryColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is not (6 or 8)) return false;
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint n)) return false;
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            c = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        return Named.TryGetValue(v.ToString(), out c);
    }
}
