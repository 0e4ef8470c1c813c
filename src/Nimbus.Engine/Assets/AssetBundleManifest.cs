namespace Nimbus.Engine.Assets;

/// <summary>
/// Every bundle of a build with its direct dependencies, as the builder recorded them; the
/// indirect ones are worked out on demand.
/// </summary>
public sealed class AssetBundleManifest : Object
{
    private readonly string[] bundles;
    private readonly Dictionary<string, string[]> direct;

    public AssetBundleManifest(IReadOnlyList<KeyValuePair<string, string[]>> entries)
    {
        name = "AssetBundleManifest";
        bundles = entries.Select(e => e.Key).ToArray();
        direct = new Dictionary<string, string[]>(entries.Count, StringComparer.Ordinal);
        foreach (var e in entries) direct[e.Key] = e.Value;
    }

    public string[] GetAllAssetBundles() => (string[])bundles.Clone();

    public string[] GetDirectDependencies(string assetBundleName) =>
        direct.TryGetValue(assetBundleName, out var deps) ? (string[])deps.Clone() : [];

    /// <summary>
    /// Direct and indirect dependencies, each once: the direct ones in their stored order, each
    /// followed by what it needs in turn (breadth first). A cycle stops at the bundles already seen.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var result = new List<string>();
        var queue = new Queue<string>();
        queue.Enqueue(assetBundleName);
        while (queue.Count > 0)
        {
            if (!direct.TryGetValue(queue.Dequeue(), out var deps)) continue;
            foreach (var d in deps)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                queue.Enqueue(d);
            }
        }
        return result.ToArray();
    }

    internal IReadOnlyDictionary<string, string[]> entries => direct;
}
