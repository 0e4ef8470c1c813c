using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.UI;

namespace Nimbus.Bench.UI;

/// <summary>
/// Geometry rebuilds of 1,000 texts ("Gold 12,345 x3", 12 glyphs) and 1,000 simple images, with an
/// outline on every text and a horizontal mirror on every image, against the same graphics without
/// mesh modifiers. One operation rebuilds all 2,000 graphics once.
/// </summary>
[MemoryDiagnoser]
public class MeshModifierBenchmarks
{
    private const int Count = 1000;
    private HeadlessHost? host;
    private readonly List<Graphic> graphics = new();

    /// <summary>Outlines on the texts and mirrors on the images, or neither.</summary>
    [Params(false, true)]
    public bool Modifiers { get; set; }

    [GlobalSetup]
    public void Setup() => Build(Modifiers);

    [Benchmark]
    public void RebuildAll()
    {
        foreach (Graphic g in graphics)
        {
            g.SetVerticesDirty();
            g.Rebuild(CanvasUpdate.PreRender);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        graphics.Clear();
        host?.Dispose();
    }

    private void Build(bool modifiers)
    {
        host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Font font = Font.CreateBoxFont();
        var tex = new Texture2D(32, 32);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < Count; i++)
        {
            var text = Child<Text>(canvas, new Vector2(300, 40));
            text.font = font;
            text.fontSize = 20;
            text.text = "Gold 12,345 x3";
            if (modifiers) text.gameObject.AddComponent<UIOutLine>();
            graphics.Add(text);

            var image = Child<Image>(canvas, new Vector2(100, 50));
            image.sprite = sprite;
            if (modifiers) image.gameObject.AddComponent<MirrorImage>();
            graphics.Add(image);
        }
        host.Step();
        RebuildAll();   // glyphs rasterized, lists grown
    }

    private static T Child<T>(Canvas canvas, Vector2 size) where T : Component
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = size;
        return go.AddComponent<T>();
    }
}

/// <summary>A click on the last of 50 links of a wrapped text (63 link rectangles), through the link hit test.</summary>
[MemoryDiagnoser]
public class HrefClickBenchmarks
{
    private HeadlessHost? host;
    private HrefText? text;
    private PointerEventData? click;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        Screen.SetSize(1280, 720);
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("Mail", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(600, 700);
        text = go.AddComponent<HrefText>();
        text.font = Font.CreateBoxFont();
        text.fontSize = 20;
        text.text = string.Concat(Enumerable.Range(0, 50).Select(i => $"see <href=\"item{i}\">reward number {i}</href> and "));
        host.Step();
        Rect last = text.hrefInfos[^1].boxes[^1];
        click = new PointerEventData(events) { position = new Vector2(640, 360) + last.center };
    }

    [Benchmark]
    public void ClickLastLink() => text!.OnPointerClick(click!);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// links {text!.hrefInfos.Count}, rectangles {text.hrefInfos.Sum(h => h.boxes.Count)}");
        host?.Dispose();
    }
}
