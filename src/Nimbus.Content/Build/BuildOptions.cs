namespace Nimbus.Content.Build;

/// <summary>What to build: the game sources, where to put the two trees, and the CDN layout.</summary>
public sealed record BuildOptions(string gameDir, string outputDir, string platform = "Android", string cdnDir = "Local")
{
    /// <summary>The packaged content of the application.</summary>
    public string PackageDir => Path.Combine(outputDir, "package");

    /// <summary>The CDN tree: "assets/{platform}/{CDN dir}/StreamingAssets".</summary>
    public string CdnRoot => Path.Combine(outputDir, "cdn");

    public string CdnDir => Path.Combine(CdnRoot, "assets", platform, cdnDir, "StreamingAssets");
}

/// <summary>What a build did: the files written and removed in each tree, relative to it.</summary>
public sealed record BuildReport(IReadOnlyList<string> packageWritten, IReadOnlyList<string> cdnWritten, IReadOnlyList<string> removed, int fileCount);
