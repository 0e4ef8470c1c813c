namespace Nimbus.Framework.Script;

/// <summary>A loaded script bundle: text assets by name ("main.lua.bytes").</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of the text asset, released at once; null when the bundle has no such asset.</summary>
    byte[]? LoadTextAsset(string assetName);
}

/// <summary>A script bundle read from a folder of loose "*.lua.bytes" files.</summary>
public sealed class LooseFileBundle(string directory) : IScriptBundle
{
    public string Directory { get; } = directory;

    public byte[]? LoadTextAsset(string assetName)
    {
        if (assetName.Length == 0 || assetName.IndexOfAny(['/', '\\']) >= 0)
            return null;
        string path = Path.Combine(Directory, assetName);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
