using System.Globalization;
using System.Text;

namespace Nimbus.Framework.Update;

/// <summary>
/// One entry of a "files.txt" manifest: the file's path below the resource root, the MD5 digest of
/// its bytes as stored and its size. A manifest line is "path|digest|size", ended by a line feed.
/// </summary>
public sealed class FileSizeAndMD5
{
    public string filePath;
    public string MD5;
    public int size;

    public FileSizeAndMD5(string filePath, string md5, int size)
    {
        this.filePath = filePath;
        MD5 = md5;
        this.size = size;
    }

    /// <summary>The manifest line of this entry, without its line feed.</summary>
    public override string ToString() => $"{filePath}|{MD5}|{size}";

    /// <summary>
    /// Reads one line of a stored manifest. Lines with fewer than three fields are refused; fields after
    /// the third are ignored. The size may carry a fraction or an exponent: it is truncated to an integer.
    /// </summary>
    internal static bool TryParseLine(ReadOnlySpan<char> line, out FileSizeAndMD5? entry)
    {
        entry = null;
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
        entry = new FileSizeAndMD5(line[..first].ToString(), rest[..second].ToString(), (int)size);
        return true;
    }

    /// <summary>
    /// Reads a manifest file into a map from path to entry, in file order; a missing file gives an empty
    /// map and when a path occurs twice the first line wins.
    /// </summary>
    public static OrderedDictionary<string, FileSizeAndMD5> GetAllResInfoDict(string filePath)
    {
        var dict = new OrderedDictionary<string, FileSizeAndMD5>(StringComparer.Ordinal);
        if (File.Exists(filePath))
            Parse(File.ReadAllText(filePath, Encoding.UTF8), dict);
        MyLog.Log("GetAllResInfoDict,count=" + dict.Count);
        return dict;
    }

    internal static void Parse(ReadOnlySpan<char> text, OrderedDictionary<string, FileSizeAndMD5> into)
    {
        foreach (var line in text.EnumerateLines())
        {
            if (TryParseLine(line, out var entry))
                into.TryAdd(entry!.filePath, entry);
        }
    }

    /// <summary>Writes the entries as manifest lines, each "{0}|{1}|{2}" and a line feed, in UTF-8.</summary>
    internal static void WriteManifest(string path, IEnumerable<FileSizeAndMD5> entries)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var writer = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16) { NewLine = "\n" };
        foreach (var e in entries)
        {
            writer.Write(e.filePath);
            writer.Write('|');
            writer.Write(e.MD5);
            writer.Write('|');
            writer.Write(e.size);
            writer.Write('\n');
        }
    }

    /// <summary>
    /// Writes the manifest of one CDN directory. Chinese-only directories drop the plain twins of the
    /// "cn" model and animation variants (and "assetpath.json"); English directories drop the variants.
    /// </summary>
    public static void SaveFilesTxT(string path, IReadOnlyDictionary<string, FileSizeAndMD5> fileDicts, string cdnDirName)
    {
        var variants = new List<string>();
        var plainTwins = new List<string>();
        foreach (var key in fileDicts.Keys)
        {
            if (!key.Contains("cn") || !(key.Contains("3dmodel/") || key.Contains("animationctrl"))) continue;
            variants.Add(key);
            string plain = key.Replace("cn", "");
            if (fileDicts.ContainsKey(plain)) plainTwins.Add(plain);
        }
        var removed = new HashSet<string>(StringComparer.Ordinal);
        if (cdnDirNameIsCN(cdnDirName))
        {
            removed.UnionWith(plainTwins);
            removed.Add("assetpath.json");
        }
        if (cdnDirNameIsEn(cdnDirName))
            removed.UnionWith(variants);
        try
        {
            WriteManifest(path, fileDicts.Where(kv => !removed.Contains(kv.Key)).Select(kv => kv.Value));
            MyLog.Log("Save files.txt:" + path);
        }
        catch (Exception e)
        {
            MyLog.LogError("Save files.txt failed. " + e.Message);
        }
    }

    public static bool cdnDirNameIsCN(string cdnDirName) =>
        cdnDirName == "Banshu" || cdnDirName.StartsWith("CN", StringComparison.Ordinal);

    public static bool cdnDirNameIsEn(string cdnDirName) => cdnDirName == "Google" || cdnDirName == "GTest";
}
