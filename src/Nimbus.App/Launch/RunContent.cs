using System.Text.Json.Nodes;
using Nimbus.Engine;

namespace Nimbus.App.Launch;

/// <summary>
/// The packaged content a run uses: a copy of the application's own content (configuration, boot
/// pictures) and the built game package, in which the build settings point every kind of build at
/// the chosen server directory and the device profile carries the command line's splash and
/// chooser switches. The sources themselves are never changed.
/// </summary>
public static class RunContent
{
    public const string BuildSettingsFile = "game/config/build.settings.json";
    public const string AndroidProfileFile = "game/config/profiles/android.json";
    public const string PublisherProfileFile = "game/config/profiles/android-vela.json";
    public const string IosConfigFile = "game/config.txt";

    /// <summary>The application's own content: the "content" folder beside the program.</summary>
    public static string ApplicationContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The application's content, then a built package named by NIMBUS_PACKAGE_ROOT when set.</summary>
    public static IEnumerable<string> DefaultRoots()
    {
        yield return ApplicationContent;
        if (Environment.GetEnvironmentVariable("NIMBUS_PACKAGE_ROOT") is { Length: > 0 } package) yield return package;
    }

    /// <param name="contentRoots">folders copied in order; a later one wins for a file both hold</param>
    /// <exception cref="DirectoryNotFoundException">a content folder is missing.</exception>
    /// <param name="collectorUrl">the analytics collector the build sends to; empty keeps the settings' own</param>
    public static string Prepare(IEnumerable<string> contentRoots, string runRoot, LaunchOptions options, string directoryUrl, string collectorUrl = "")
    {
        if (Directory.Exists(runRoot)) Directory.Delete(runRoot, recursive: true);
        foreach (string root in contentRoots)
        {
            if (!Directory.Exists(root))
                throw new DirectoryNotFoundException("no content at " + root + " (build the content first)");
            CopyTree(root, runRoot);
        }

        if (options.Publisher)
            File.Copy(Path.Combine(runRoot, PublisherProfileFile), Path.Combine(runRoot, AndroidProfileFile), overwrite: true);
        PatchJson(Path.Combine(runRoot, BuildSettingsFile), settings =>
        {
            var perKind = settings["first_http"] as JsonObject ?? new JsonObject();
            foreach (string kind in perKind.Select(p => p.Key).ToList()) perKind[kind] = new JsonArray(directoryUrl);
            if (!perKind.ContainsKey("local")) perKind["local"] = new JsonArray(directoryUrl);
            settings["first_http"] = perKind;
            if (collectorUrl.Length > 0)
            {
                var collector = settings["collector"] as JsonObject ?? new JsonObject();
                collector["url"] = collectorUrl;
                settings["collector"] = collector;
            }
        });
        string metadataFile = options.Profile switch
        {
            PlatformProfile.Android => AndroidProfileFile,
            PlatformProfile.IOS => IosConfigFile,
            _ => "",
        };
        if (metadataFile.Length > 0)
        {
            PatchJson(Path.Combine(runRoot, metadataFile), doc =>
            {
                var meta = options.Profile == PlatformProfile.Android
                    ? doc["metaData"] as JsonObject ?? (JsonObject)(doc["metaData"] = new JsonObject())
                    : doc;
                meta["first_http"] = directoryUrl;
                meta["splash_count"] = options.ShowSplash ? 1 : 0;
                meta["http_view"] = options.ShowChooser ? 1 : 0;
            });
        }
        return runRoot;
    }

    private static void PatchJson(string path, Action<JsonObject> patch)
    {
        var doc = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject() : new JsonObject();
        patch(doc);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, doc.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true,
            // the client's own JSON reader keeps escapes as they stand: write texts with as few as possible
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
