using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Bench.UI;

/// <summary>
/// A 400×600 masked scroll view over 500 rows (an image and a text each, 40 pixels high), dragged up and down
/// for 300 frames through the input queue, event system, scroll view, layout and UI rebuild and frame renderer
/// (null graphics device). The rows are stacked by a vertical layout group with a content-size fitter, against
/// the same rows placed once by code.
/// </summary>
[MemoryDiagnoser]
public class ScrollViewBenchmarks
{
    private const int Rows = 500, Frames = 300;
    private const float RowHeight = 40f;
    private static readonly Vector2 Center = new(640, 360);
    private HeadlessHost? host;
    private readonly NullGraphicsDevice device = new() { screenWidth = 1280, screenHeight = 720 };
    private int rebuildsBefore;
    private RectTransform? content;
    private ScrollRect? scroll;

    [GlobalSetup(Target = nameof(RowsPlacedByCode))]
    public void SetupPlaced() => Build(withLayout: false);

    [GlobalSetup(Target = nameof(RowsLaidOutByGroup))]
    public void SetupLaidOut() => Build(withLayout: true);

    [Benchmark(Baseline = true)]
    public void RowsPlacedByCode() => DragFrames();

    [Benchmark]
    public void RowsLaidOutByGroup() => DragFrames();

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// layout rebuilds during the measured runs: {LayoutRebuilder.rebuildCount - rebuildsBefore}; content height {content!.rect.height}, last row at {content.GetChild(Rows - 1).localPosition.Y}, scrolled to {content.anchoredPosition.Y} (6 pixels a frame from the top)");
        host?.Dispose();
    }

    /// <summary>From the top of the list: press in the view, drag up 6 pixels a frame, release.</summary>
    private void DragFrames()
    {
        content!.anchoredPosition = Vector2.Zero;
        scroll!.StopMovement();
        var p = Center - new Vector2(0, 250);
        InputFeed.MouseMove(p);
        InputFeed.MouseButton(0, true);
        Frame();
        for (int i = 0; i < Frames; i++)
        {
            p.Y += 6f;
            InputFeed.MouseMove(p);
            Frame();
        }
        InputFeed.MouseButton(0, false);
        Frame();
    }

    private void Frame()
    {
        host!.Step(1.0 / 60.0);
        FrameRenderer.Render(device);
    }

    private void Build(bool withLayout)
    {
        host = new HeadlessHost();
        Graphics.device = device;
        Screen.SetSize(1280, 720);
        var font = Font.CreateBoxFont();

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        var view = Rect("View", canvasGo.transform);
        view.sizeDelta = new Vector2(400, 600);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;

        content = Rect("Content", view);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, withLayout ? 0 : Rows * RowHeight);
        scroll.content = content;
        if (withLayout)
        {
            var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
            column.childForceExpandHeight = false;
            column.spacing = 0;
            content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }

        for (int i = 0; i < Rows; i++)
        {
            var row = Rect("Row " + i, content);
            row.gameObject.AddComponent<Image>().color = i % 2 == 0 ? Color.white : Color.gray;
            if (withLayout) row.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
            else
            {
                row.anchorMin = new Vector2(0, 1);
                row.anchorMax = new Vector2(1, 1);
                row.pivot = new Vector2(0.5f, 1);
                row.sizeDelta = new Vector2(0, RowHeight);
                row.anchoredPosition = new Vector2(0, -i * RowHeight);
            }
            var label = Rect("Label", row);
            label.anchorMin = Vector2.Zero;
            label.anchorMax = Vector2.One;
            label.sizeDelta = Vector2.Zero;
            var text = label.gameObject.AddComponent<Text>();
            text.font = font;
            text.fontSize = 18;
            text.text = "Row " + i;
            text.raycastTarget = false;
        }
        // Settle layout, geometry and batches before measuring.
        for (int i = 0; i < 5; i++) Frame();
        rebuildsBefore = LayoutRebuilder.rebuildCount;
    }

    private static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }
}
