namespace Nimbus.Content.Build;

/// <summary>What to build: the game sources, where to put the trees, and the CDN layout (one tree per platform folder).</summary>
public sealed record BuildOptions(string gameDir, string outputDir, IReadOnlyList<string> platforms, string cdnDir = "Develop")
{
    /// <summary>The CDN folder the local directory service names.</summary>
    public const string DefaultCdnDir = "Develop";
    public static readonly IReadOnlyList<string> AllPlatforms = ["Android", "iOS", "Windows"];

    public BuildOptions(string gameDir, string outputDir) : this(gameDir, outputDir, AllPlatforms) { }

    /// <summary>The packaged content of the application.</summary>
    public string PackageDir => Path.Combine(outputDir, "package");

    /// <summary>The CDN trees: "assets/{platform}/{CDN dir}/StreamingAssets" below this folder.</summary>
    public string CdnRoot => Path.Combine(outputDir, "cdn");

    public string CdnDir(string platform) => Path.Combine(CdnRoot, "assets", platform, cdnDir, "StreamingAssets");
}

/// <summary>
/// What a build did: the files written in the package and in the (first) CDN tree, the files removed, relative to their
/// tree, and its notes: what it could not check (types of the game's own code it does not load).
/// </summary>
public sealed record BuildReport(IReadOnlyList<string> packageWritten, IReadOnlyList<string> cdnWritten, IReadOnlyList<string> removed, int fileCount,
    IReadOnlyList<string> notes);
