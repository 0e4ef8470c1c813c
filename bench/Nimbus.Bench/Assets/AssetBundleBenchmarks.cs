using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Bench.Assets;

/// <summary>
/// Opening a bundle (a 64×64 picture as texture and sprite, a 16 KB text, a 200-object template)
/// from memory and reading one asset out of it, against opening it alone. Each iteration closes the
/// bundle with its assets so the next one decodes afresh.
/// </summary>
[MemoryDiagnoser]
public class AssetBundleBenchmarks
{
    private HeadlessHost? host;
    private byte[] bundle = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var picture = new Texture2D(64, 64);
        picture.SetPixels32(Enumerable.Range(0, 64 * 64).Select(i => new Color32((byte)i, (byte)(i >> 4), 80, 255)).ToArray());
        var w = new BundleWriter("bench/ui.unity3d");
        w.Add("icon.png", AssetKind.Texture, PayloadCodec.Texture(new TextureData(picture.EncodeToPNG(), FilterMode.Bilinear, TextureWrapMode.Clamp)));
        w.Add("icon.png", AssetKind.Sprite, PayloadCodec.Sprite(new SpriteData(ObjectRef.Asset("", "icon.png", AssetKind.Texture),
            new Rect(0, 0, 64, 64), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector4.Zero, System.Numerics.Vector4.Zero, 100)));
        w.Add("story.txt", AssetKind.Text, new byte[16 * 1024]);
        w.Add("List.prefab", AssetKind.Template, PayloadCodec.Template(Tree(200)));
        bundle = w.ToArray();
    }

    /// <summary>A root with <paramref name="count"/> - 1 objects in rows of ten, each with a rectangle transform.</summary>
    internal static TemplateNode Tree(int count)
    {
        var root = new TemplateNode { name = "List", isRect = true };
        TemplateNode? row = null;
        for (int i = 1; i < count; i++)
        {
            var node = new TemplateNode { name = "Item" + i, isRect = true };
            node.transform.Set("anchoredPosition", FieldValue.Of([i, -i]));
            if (row is null || row.children.Count == 9)
            {
                row = node;
                root.children.Add(row);
            }
            else row.children.Add(node);
        }
        return root;
    }

    private T Open<T>(Func<AssetBundle, T> read)
    {
        var b = AssetBundle.LoadFromMemory(bundle)!;
        var result = read(b);
        b.Unload(true);
        return result;
    }

    [Benchmark(Baseline = true)]
    public string OpenOnly() => Open(b => b.name);

    [Benchmark]
    public Sprite? OpenAndLoadSprite() => Open(b => b.LoadAsset<Sprite>("icon.png"));

    [Benchmark]
    public TextAsset? OpenAndLoadText() => Open(b => b.LoadAsset<TextAsset>("story.txt"));

    [Benchmark]
    public GameObject? OpenAndLoadTemplate200() => Open(b => b.LoadAsset<GameObject>("List.prefab"));

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
