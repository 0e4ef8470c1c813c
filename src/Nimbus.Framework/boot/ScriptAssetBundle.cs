using Nimbus.Engine.Assets;
using Nimbus.Framework.Script;

namespace Nimbus.Framework.Boot;

/// <summary>The script bundle as the script file loader reads it: one text asset per script.</summary>
public sealed class ScriptAssetBundle(AssetBundle bundle) : IScriptBundle
{
    public AssetBundle Bundle { get; } = bundle;

    public byte[]? LoadTextAsset(string assetName)
    {
        return Bundle.LoadAsset<TextAsset>(assetName)?.bytes;
    }
}
