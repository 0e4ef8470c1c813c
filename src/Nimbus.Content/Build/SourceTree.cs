using Nimbus.Engine.Assets;
using Nimbus.Formats.Bundles;

namespace Nimbus.Content.Build;

/// <summary>
/// The game sources: every file under a bundled folder (any top-level folder but "lua", "tables"
/// and "config") is an asset of the bundle named after its folder; a scene gets a bundle of its
/// own. Scripts under "lua" form the script bundle, "tables" the data-table archive.
/// </summary>
public sealed class SourceTree
{
    public const string ScriptFolder = "lua", TableFolder = "tables", ConfigFolder = "config";
    public const string ScriptBundle = ContentNames.ScriptBundle;

    private readonly Dictionary<string, SourceAsset> byPath = new(StringComparer.Ordinal);

    public SourceTree(string gameDir)
    {
        root = Path.GetFullPath(gameDir);
        if (!Directory.Exists(root)) throw new ContentError(gameDir, "the game folder does not exist");
        foreach (var file in Files(root))
        {
            string rel = Relative(file);
            string top = rel.Split('/')[0];
            if (!rel.Contains('/') || top is ScriptFolder or TableFolder or ConfigFolder) continue;
            if (SourceKinds.Classify(rel) is not { } c) continue;
            string dir = Path.GetDirectoryName(c.assetPath)!.Replace('\\', '/');
            string entry = Path.GetFileName(c.assetPath);
            string bundle = (c.kind == AssetKind.Scene ? dir + "/" + Path.GetFileNameWithoutExtension(entry) : dir).ToLowerInvariant() + BundleStorage.Extension;
            if (!byPath.TryAdd(c.assetPath, new SourceAsset(c.assetPath, file, bundle, entry, c.kind)))
                throw new ContentError(rel, $"a second source for the asset path '{c.assetPath}'");
        }
        assets = byPath.Values.OrderBy(a => a.assetPath, StringComparer.Ordinal).ToList();
        scripts = Files(Path.Combine(root, ScriptFolder)).Select(f => (Relative(f)[(ScriptFolder.Length + 1)..], f)).ToList();
        tables = Files(Path.Combine(root, TableFolder)).Select(f => (Relative(f)[(TableFolder.Length + 1)..], f)).ToList();
    }

    private SourceTree(string root, IReadOnlyList<SourceAsset> assets)
    {
        this.root = root;
        this.assets = assets;
        scripts = [];
        tables = [];
    }

    /// <summary>No sources at all: what a scene built on its own, outside the game content, can refer to.</summary>
    public static SourceTree Empty(string root) => new(Path.GetFullPath(root), []);

    public string root { get; }

    /// <summary>Bundled assets in asset-path order.</summary>
    public IReadOnlyList<SourceAsset> assets { get; }

    /// <summary>Script files: path inside the script folder, full path; in path order.</summary>
    public IReadOnlyList<(string name, string file)> scripts { get; }

    /// <summary>Data tables: path inside the table folder, full path; in path order.</summary>
    public IReadOnlyList<(string name, string file)> tables { get; }

    public SourceAsset? Find(string assetPath) => byPath.GetValueOrDefault(assetPath);

    public string Relative(string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    /// <summary>Files below a folder in ordinal path order, so every build sees them alike.</summary>
    private static IEnumerable<string> Files(string dir) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .OrderBy(f => f.Replace('\\', '/'), StringComparer.Ordinal)
            : [];
}
