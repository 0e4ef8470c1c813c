using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.UI;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Bench.Assets;

/// <summary>
/// Reading components' stored fields: a list of 50 rows (each an image, a button and a layout
/// element, with a text child; 100 objects) loaded from a stored template and copied with
/// <see cref="Object.Instantiate(Object)"/>, against copying 100 objects without components.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class StoredFieldBenchmarks
{
    private HeadlessHost? host;
    private byte[] bundle = [];
    private GameObject bare = null!;
    private GameObject rows = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var kept = new BundleWriter("bench/rows.unity3d");
        kept.Add("Bare.prefab", AssetKind.Template, PayloadCodec.Template(AssetBundleBenchmarks.Tree(100)));
        kept.Add("Rows.prefab", AssetKind.Template, PayloadCodec.Template(Rows(50)));
        var opened = AssetBundle.LoadFromMemory(kept.ToArray())!;
        bare = opened.LoadAsset<GameObject>("Bare.prefab")!;
        rows = opened.LoadAsset<GameObject>("Rows.prefab")!;
        var loaded = new BundleWriter("bench/rows-load.unity3d");
        loaded.Add("Rows.prefab", AssetKind.Template, PayloadCodec.Template(Rows(50)));
        bundle = loaded.ToArray();
    }

    /// <summary>A root holding <paramref name="count"/> rows, each storing a few fields as a content template would.</summary>
    private static TemplateNode Rows(int count)
    {
        var root = new TemplateNode { name = "Rows", isRect = true };
        for (int i = 0; i < count; i++)
        {
            var image = new FieldRecord();
            image.Set("color", FieldValue.Of([0.2f, 0.3f, 0.4f, 1f]));
            var layout = new FieldRecord();
            layout.Set("preferredHeight", FieldValue.Of(40));
            var text = new FieldRecord();
            text.Set("text", FieldValue.Of("Row " + i));
            text.Set("fontSize", FieldValue.Of(18));
            text.Set("alignment", FieldValue.Of((int)TextAnchor.MiddleLeft));
            root.children.Add(new TemplateNode
            {
                name = "Row" + i,
                isRect = true,
                components =
                {
                    new ComponentData(typeof(Image).FullName!, image),
                    new ComponentData(typeof(Button).FullName!, new FieldRecord()),
                    new ComponentData(typeof(LayoutElement).FullName!, layout),
                },
                children = { new TemplateNode { name = "Label", isRect = true, components = { new ComponentData(typeof(Text).FullName!, text) } } },
            });
        }
        return root;
    }

    [Benchmark(Baseline = true)]
    public void InstantiateBare() => Object.DestroyImmediate(Object.Instantiate(bare));

    [Benchmark]
    public void InstantiateRows() => Object.DestroyImmediate(Object.Instantiate(rows));

    [Benchmark]
    public GameObject? OpenAndLoadRows()
    {
        var b = AssetBundle.LoadFromMemory(bundle)!;
        var template = b.LoadAsset<GameObject>("Rows.prefab");
        b.Unload(true);
        return template;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        host?.Dispose();
    }
}
