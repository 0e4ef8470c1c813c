using System.Text;
using Nimbus.Formats.Manifest;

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
    public override string ToString() => FilesTxt.Line(filePath, MD5, size);

    /// <summary>
    /// Reads one line of a stored manifest. Lines with fewer than three fields are refused; fields after
    /// the third are ignored. The size may carry a fraction or an exponent: it is truncated to an integer.
    /// </summary>
    internal static bool TryParseLine(ReadOnlySpan<char> line, out FileSizeAndMD5? entry)
    {
        entry = FilesTxt.TryParseLine(line, out var e) ? new FileSizeAndMD5(e.Path, e.Digest, e.Size) : null;
        return entry != null;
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
        using var writer = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16);
        FilesTxt.Write(writer, entries.Select(e => new ManifestEntry(e.filePath, e.MD5, e.size)));
    }

    /// <summary>
    /// Writes the manifest of one CDN directory. Chinese-only directories drop the plain twins of the
    /// "cn" model and animation variants (and "assetpath.json"); English directories drop the variants.
    /// </summary>
    public static void SaveFilesTxT(string path, IReadOnlyDictionary<string, FileSizeAndMD5> fileDicts, string cdnDirName)
    {
        var removed = FilesTxt.LeftOut(fileDicts.Keys.ToList(), cdnDirName);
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

    public static bool cdnDirNameIsCN(string cdnDirName) => FilesTxt.IsChineseDirectory(cdnDirName);

    public static bool cdnDirNameIsEn(string cdnDirName) => FilesTxt.IsEnglishDirectory(cdnDirName);
}
