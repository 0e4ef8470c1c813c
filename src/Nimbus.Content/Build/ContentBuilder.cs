using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Nimbus.Engine.Assets;
using Nimbus.Formats.Bundles;
using Nimbus.Formats.Compression;
using Nimbus.Formats.Manifest;
using Nimbus.Formats.Settings;

namespace Nimbus.Content.Build;

/// <summary>
/// Builds the game sources into the application's packaged content and the CDN tree: the
/// bundles (padded), the script bundle (scrambled), the dependency manifest bundle
/// "StreamingAssets", the asset path map "assetpath_zip.bytes", the data-table archive
/// "excel.txt" and the manifest "files.txt". The scrambling key and the padding length come from the
/// game's build settings file. The same sources give the same bytes.
/// </summary>
public static class ContentBuilder
{
    public const string TableArchive = ContentNames.TableArchive, FileManifest = FilesTxt.FileName;

    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static BuildReport Build(BuildOptions options)
    {
        var sources = new SourceTree(options.gameDir);
        var settings = Settings(sources);

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var encoder = new AssetEncoder(sources, LayerTable.Game);
        var bundles = sources.assets.GroupBy(a => a.bundle).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var raw = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var group in bundles)
        {
            var writer = new BundleWriter(group.Key, group.Any(a => a.kind == AssetKind.Scene));
            foreach (var asset in group)
                foreach (var (name, kind, payload) in encoder.Encode(asset)) writer.Add(name, kind, payload);
            raw[group.Key] = writer.ToArray();
        }
        string scriptBundle = SourceTree.ScriptBundle + BundleStorage.Extension;
        if (sources.scripts.Count > 0) raw[scriptBundle] = ScriptBundle(scriptBundle, sources);

        foreach (var (name, bytes) in raw) files[name] = BundleStorage.Prepare(name, bytes, settings.AbKey, settings.PaddingLength);
        files[BundleStorage.ManifestBundle] = ManifestBundle(raw.Keys, encoder.Dependencies);
        files[ContentNames.PathMap] = PathMap(sources);
        if (sources.tables.Count > 0) files[TableArchive] = TableZip(sources);

        // the download stages' bundles stay on the CDN: the package has neither them nor their manifest lines
        var onlyOnCdn = DownloadStages.Bundles(sources, files.Keys, settings.FirstUpdateList);
        var trees = new[] { new OutputTree(options.PackageDir) }.Concat(options.platforms.Select(p => new OutputTree(options.CdnDir(p)))).ToList();
        var manifest = Manifest(files, options.cdnDir);
        var packageManifest = Manifest(files, options.cdnDir, onlyOnCdn);
        // the package carries the public key the client checks with; the CDN trees carry the signature
        var (key, _) = ReleaseKey.For(options.gameDir);
        byte[] signature;
        using (key)
        {
            trees[0].Write(ReleaseSignature.PublicKeyFileName, Encoding.ASCII.GetBytes(ReleaseSignature.PublicKeyPem(key)));
            signature = Signature(trees.Skip(1), manifest, key);
        }
        foreach (var tree in trees)
        {
            bool package = tree == trees[0];
            foreach (var (name, bytes) in files)
                if (!package || !onlyOnCdn.Contains(name)) tree.Write(name, bytes);
            tree.Write(FileManifest, package ? packageManifest : manifest);
            if (tree != trees[0]) tree.Write(ReleaseSignature.SignatureFileName, signature);
            tree.RemoveStale();
        }
        return new BuildReport(trees[0].written, trees.Count > 1 ? trees[1].written : [], trees.SelectMany(t => t.removed).ToList(), files.Count + 1,
            encoder.Notes);
    }

    /// <summary>
    /// The studio's signature on the manifest (one for every CDN tree). A signature already in a tree is kept
    /// when it holds for these bytes and this key, so a build of unchanged sources writes nothing.
    /// </summary>
    private static byte[] Signature(IEnumerable<OutputTree> cdnTrees, byte[] manifest, ECDsa key)
    {
        string publicKey = ReleaseSignature.PublicKeyPem(key);
        foreach (var tree in cdnTrees)
        {
            string existing = Path.Combine(tree.root, ReleaseSignature.SignatureFileName);
            if (!File.Exists(existing)) continue;
            byte[] kept = File.ReadAllBytes(existing);
            if (ReleaseSignature.Verify(manifest, kept, publicKey).Ok)
                return kept;
        }
        return ReleaseSignature.Sign(manifest, key);
    }

    private static BuildSettingsFile Settings(SourceTree sources)
    {
        string path = Path.Combine(sources.root, BuildSettingsFile.RelativePath);
        try
        {
            return BuildSettingsFile.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new ContentError(BuildSettingsFile.RelativePath, "the build settings are not readable: " + e.Message);
        }
    }

    /// <summary>The scripts as text assets named by file name + ".bytes" ("main.lua.bytes"), the names the script loader asks for.</summary>
    private static byte[] ScriptBundle(string name, SourceTree sources)
    {
        var writer = new BundleWriter(name);
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (script, file) in sources.scripts)
        {
            string entry = Path.GetFileName(script) + ".bytes";
            if (!seen.TryAdd(entry, script)) throw new ContentError("lua/" + script, $"has the same file name as lua/{seen[entry]}; script names must be unique");
            writer.Add(entry, AssetKind.Text, File.ReadAllBytes(file));
        }
        return writer.ToArray();
    }

    private static byte[] ManifestBundle(IEnumerable<string> bundles, IReadOnlyDictionary<string, SortedSet<string>> deps)
    {
        var writer = new BundleWriter(BundleStorage.ManifestBundle);
        var entries = bundles.OrderBy(b => b, StringComparer.Ordinal)
            .Select(b => KeyValuePair.Create(b, deps.TryGetValue(b, out var d) ? d.ToArray() : []));
        writer.Add("AssetBundleManifest", AssetKind.Manifest, PayloadCodec.Manifest(entries));
        return writer.ToArray();
    }

    private static byte[] PathMap(SourceTree sources)
    {
        var list = sources.assets.Select(a => new Dictionary<string, string> { ["assetPath"] = a.assetPath, ["abName"] = a.bundle });
        string json = JsonSerializer.Serialize(new Dictionary<string, object> { ["pathList"] = list });
        return Zlib.Compress(Encoding.UTF8.GetBytes(json));
    }

    /// <summary>The data tables as one zip archive, entries in path order with a fixed time stamp.</summary>
    private static byte[] TableZip(SourceTree sources)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (name, file) in sources.tables)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(File.ReadAllBytes(file));
            }
        }
        return ms.ToArray();
    }

    /// <summary>"files.txt": every file with the digest and size of its bytes as stored, less those the CDN directory leaves out
    /// and those of <paramref name="notHere"/>.</summary>
    private static byte[] Manifest(SortedDictionary<string, byte[]> files, string cdnDir, IReadOnlySet<string>? notHere = null)
    {
        var leftOut = FilesTxt.LeftOut(files.Keys, cdnDir);
        return FilesTxt.ToBytes(files.Where(f => !leftOut.Contains(f.Key) && notHere?.Contains(f.Key) != true)
            .Select(f => new ManifestEntry(f.Key, FilesTxt.Digest(f.Value), f.Value.Length)));
    }
}
