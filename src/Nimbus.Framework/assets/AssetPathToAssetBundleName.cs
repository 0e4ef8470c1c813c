namespace Nimbus.Framework.Assets;

/// <summary>One record of the asset path map: an asset path and the bundle file that holds it.</summary>
public sealed class AssetPathToAssetBundleName
{
    public string assetPath = "";

    /// <summary>Bundle file name relative to the data folder, lower case, with the bundle extension.</summary>
    public string abName = "";
}
