using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Tests.Assets;

[Collection("Engine")]
public sealed class ManifestTests
{
    private static AssetBundleManifest Manifest(params (string bundle, string[] deps)[] entries)
    {
        var w = new BundleWriter("StreamingAssets");
        w.Add("AssetBundleManifest", AssetKind.Manifest, PayloadCodec.Manifest(entries.Select(e => KeyValuePair.Create(e.bundle, e.deps))));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        try { return bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!; }
        finally { bundle.Unload(false); }
    }

    [Fact]
    public void All_dependencies_are_the_direct_ones_then_theirs_each_once_even_with_a_cycle()
    {
        var m = Manifest(
            ("ui/a.unity3d", ["ui/b.unity3d", "art/c.unity3d"]),
            ("ui/b.unity3d", ["art/c.unity3d", "art/d.unity3d"]),
            ("art/c.unity3d", []),
            ("art/d.unity3d", ["ui/a.unity3d"]));
        Assert.Equal(new[] { "ui/a.unity3d", "ui/b.unity3d", "art/c.unity3d", "art/d.unity3d" }, m.GetAllAssetBundles());
        Assert.Equal(new[] { "ui/b.unity3d", "art/c.unity3d", "art/d.unity3d" }, m.GetAllDependencies("ui/a.unity3d"));
        Assert.Equal(new[] { "ui/b.unity3d", "art/c.unity3d" }, m.GetDirectDependencies("ui/a.unity3d"));
        Assert.Empty(m.GetAllDependencies("unknown"));
    }
}
