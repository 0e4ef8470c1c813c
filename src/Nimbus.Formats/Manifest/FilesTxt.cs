using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Nimbus.Formats.Manifest;

/// <summary>One line of a "files.txt" manifest: a file's path below the resource root, the MD5 digest of
/// its bytes as stored and its size.</summary>
public readonly record struct ManifestEntry(string Path, string Digest, int Size);

/// <summary>
/// The "files.txt" manifest: one line per file, "path|digest|size" ended by a line feed, in UTF-8
/// without a byte-order mark. The digest is the MD5 of the file's stored bytes in lower-case hexadecimal.
/// </summary>
public static class FilesTxt
{
    public const string FileName = "files.txt";

    public static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Reads one line. Lines with fewer than three fields are refused; fields after the third are ignored.
    /// The size may carry a fraction or an exponent: it is truncated to an integer.
    /// </summary>
    public static bool TryParseLine(ReadOnlySpan<char> line, out ManifestEntry entry)
    {
        entry = default;
        int first = line.IndexOf('|');
        if (first < 0) return false;
        var rest = line[(first + 1)..];
        int second = rest.IndexOf('|');
        if (second < 0) return false;
        var sizeField = rest[(second + 1)..];
        int third = sizeField.IndexOf('|');
        if (third >= 0) sizeField = sizeField[..third];
        if (!double.TryParse(sizeField, NumberStyles.Float, CultureInfo.InvariantCulture, out double size)
            || double.IsNaN(size) || size < int.MinValue || size >= 2147483648d)
            return false;
        entry = new ManifestEntry(line[..first].ToString(), rest[..second].ToString(), (int)size);
        return true;
    }

    /// <summary>
    /// Reads one line of a manifest that came from outside (the CDN's): a non-empty path, a digest of 32
    /// hexadecimal digits and a size of decimal digits (0 or more, no sign, fraction or exponent); fields after
    /// the third are ignored. Answers null, or why the line is refused.
    /// </summary>
    public static string? ParseStrictLine(ReadOnlySpan<char> line, out ManifestEntry entry)
    {
        entry = default;
        int first = line.IndexOf('|');
        if (first < 0) return "fewer than three fields";
        var rest = line[(first + 1)..];
        int second = rest.IndexOf('|');
        if (second < 0) return "fewer than three fields";
        var path = line[..first].Trim();
        var digest = rest[..second].Trim();
        var sizeField = rest[(second + 1)..];
        int third = sizeField.IndexOf('|');
        if (third >= 0) sizeField = sizeField[..third];
        sizeField = sizeField.Trim();
        if (path.IsEmpty) return "empty path";
        if (digest.Length != 32 || !IsHex(digest)) return "the digest is not 32 hexadecimal digits";
        if (sizeField.IsEmpty || sizeField.ContainsAnyExceptInRange('0', '9')
            || !int.TryParse(sizeField, NumberStyles.None, CultureInfo.InvariantCulture, out int size))
            return "the size is not a whole number from 0 to 2147483647";
        entry = new ManifestEntry(path.ToString(), digest.ToString(), size);
        return null;
    }

    private static bool IsHex(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>The line of an entry, without its line feed.</summary>
    public static string Line(string path, string digest, int size) => string.Create(CultureInfo.InvariantCulture, $"{path}|{digest}|{size}");

    /// <summary>Writes entries as lines, each ended by a line feed.</summary>
    public static void Write(TextWriter writer, IEnumerable<ManifestEntry> entries)
    {
        foreach (var e in entries)
        {
            writer.Write(e.Path);
            writer.Write('|');
            writer.Write(e.Digest);
            writer.Write('|');
            writer.Write(e.Size.ToString(CultureInfo.InvariantCulture));
            writer.Write('\n');
        }
    }

    /// <summary>The manifest file's bytes for <paramref name="entries"/>.</summary>
    public static byte[] ToBytes(IEnumerable<ManifestEntry> entries)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        Write(text, entries);
        return new UTF8Encoding(false).GetBytes(text.ToString());
    }

    /// <summary>
    /// The paths a CDN directory's manifest leaves out: Chinese-only directories drop the plain twins of
    /// the "cn" model and animation variants (and "assetpath.json"); English directories drop the variants.
    /// </summary>
    public static HashSet<string> LeftOut(IReadOnlyCollection<string> paths, string cdnDirName)
    {
        var known = new HashSet<string>(paths, StringComparer.Ordinal);
        var variants = new List<string>();
        var plainTwins = new List<string>();
        foreach (var key in paths)
        {
            if (!key.Contains("cn") || !(key.Contains("3dmodel/") || key.Contains("animationctrl"))) continue;
            variants.Add(key);
            string plain = key.Replace("cn", "");
            if (known.Contains(plain)) plainTwins.Add(plain);
        }
        var removed = new HashSet<string>(StringComparer.Ordinal);
        if (IsChineseDirectory(cdnDirName))
        {
            removed.UnionWith(plainTwins);
            removed.Add("assetpath.json");
        }
        if (IsEnglishDirectory(cdnDirName))
            removed.UnionWith(variants);
        return removed;
    }

    public static bool IsChineseDirectory(string cdnDirName) =>
        cdnDirName == "Banshu" || cdnDirName.StartsWith("CN", StringComparison.Ordinal);

    public static bool IsEnglishDirectory(string cdnDirName) => cdnDirName == "Google" || cdnDirName == "GTest";
}
