namespace Nimbus.Content.Build;

/// <summary>
/// The download-while-playing stages of the game, declared by its data table "stages" ("tables/stages.json": rows
/// of an "id" and the "bundles" of that stage, as the manifest names them). Their bundles stay on the CDN: they are
/// left out of the package, and the client fetches them in the background once the player is in the game.
/// </summary>
internal static class DownloadStages
{
    public const string TableFile = "stages.json";

    /// <summary>
    /// The bundles of every stage. A bundle the build does not make, or one that an entry of the first update
    /// stage names (which the client would fetch before the game starts anyway), stops the build.
    /// </summary>
    public static HashSet<string> Bundles(SourceTree sources, IReadOnlyCollection<string> built, IReadOnlyList<string> firstStage)
    {
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        var table = sources.tables.FirstOrDefault(t => t.name == TableFile);
        if (table.file == null) return bundles;
        string shown = SourceTree.TableFolder + "/" + TableFile;
        var known = new HashSet<string>(built, StringComparer.Ordinal);
        foreach (var row in JsonSource.Items(JsonSource.Read(table.file, shown), "rows"))
        {
            string stage = JsonSource.String(row, "id");
            foreach (var item in JsonSource.Items(row, "bundles"))
            {
                string bundle = item.GetString() ?? "";
                if (!known.Contains(bundle)) throw new ContentError(shown, $"stage '{stage}' names '{bundle}', which the build does not make");
                if (firstStage.FirstOrDefault(entry => bundle.Contains(entry, StringComparison.Ordinal)) is { } first)
                    throw new ContentError(shown, $"stage '{stage}' names '{bundle}', which the first update stage's '{first}' brings down at start");
                bundles.Add(bundle);
            }
        }
        return bundles;
    }
}
