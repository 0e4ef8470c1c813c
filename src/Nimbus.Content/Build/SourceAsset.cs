using Nimbus.Engine.Assets;

namespace Nimbus.Content.Build;

/// <summary>
/// One asset of the game sources: its asset path (the path under game/, as scripts name it),
/// the bundle that holds it, its name inside the bundle and its kind.
/// </summary>
public sealed record SourceAsset(string assetPath, string file, string bundle, string entryName, AssetKind kind);
