namespace Nimbus.Formats.Bundles;

/// <summary>The fixed file names of the packaged content and of every CDN tree.</summary>
public static class ContentNames
{
    /// <summary>The asset path map: zlib-compressed JSON from asset path to bundle.</summary>
    public const string PathMap = "assetpath_zip.bytes";

    /// <summary>The data tables as one zip archive.</summary>
    public const string TableArchive = "excel.txt";

    /// <summary>The script bundle, without its extension.</summary>
    public const string ScriptBundle = "lua/" + BundleStorage.ScriptBundleMark;
}
