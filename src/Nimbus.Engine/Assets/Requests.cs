namespace Nimbus.Engine.Assets;

/// <summary>A bundle being opened on a worker; <see cref="assetBundle"/> is set (or stays null on failure) when done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}

/// <summary>An asset being read out of a bundle; <see cref="asset"/> is set (or stays null) when done.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public Object? asset { get; private set; }

    public Object[] allAssets => asset is null ? [] : [asset];

    internal void Finish(Object? value)
    {
        asset = value;
        Complete();
    }
}
