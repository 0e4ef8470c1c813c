namespace Nimbus.Engine.UI;

/// <summary>The graphics of each canvas, for raycasting.</summary>
public static class GraphicRegistry
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly Dictionary<Canvas, List<Graphic>> ByCanvas = new(ReferenceEqualityComparer.Instance);
        internal readonly Dictionary<Graphic, Canvas> CanvasOf = new(ReferenceEqualityComparer.Instance);
        internal readonly Dictionary<Graphic, int> Depths = new(ReferenceEqualityComparer.Instance);
        internal readonly List<Canvas> Roots = new();
        internal int _depthFrame = -1;
    }

    private static State S => EngineRun.Current.graphicRegistry;

    private static Dictionary<Canvas, List<Graphic>> ByCanvas => S.ByCanvas;
    private static Dictionary<Graphic, Canvas> CanvasOf => S.CanvasOf;
    private static Dictionary<Graphic, int> Depths => S.Depths;
    private static int _depthFrame { get => S._depthFrame; set => S._depthFrame = value; }
    private static readonly List<Graphic> Empty = new();

    internal static void Register(Graphic g)
    {
        var c = g.canvas;
        if (c is null) return;
        if (CanvasOf.TryGetValue(g, out var old))
        {
            if (ReferenceEquals(old, c)) return;
            ByCanvas[old].Remove(g);
        }
        if (!ByCanvas.TryGetValue(c, out var list)) ByCanvas[c] = list = new List<Graphic>();
        list.Add(g);
        CanvasOf[g] = c;
        _depthFrame = -1;
    }

    internal static void Unregister(Graphic g)
    {
        if (!CanvasOf.Remove(g, out var c)) return;
        if (ByCanvas.TryGetValue(c, out var list))
        {
            list.Remove(g);
            if (list.Count == 0) ByCanvas.Remove(c);
        }
        _depthFrame = -1;
    }

    /// <summary>The graphics registered under a canvas (those whose nearest canvas it is).</summary>
    public static IList<Graphic> GetGraphicsForCanvas(Canvas canvas)
        => ByCanvas.TryGetValue(canvas, out var list) ? list : Empty;

    /// <summary>Drawing order of a graphic among all graphics: later ones draw on top.</summary>
    internal static int DepthOf(Graphic g)
    {
        if (_depthFrame != Time.frameCount)
        {
            Depths.Clear();
            // each root once, in the order its first canvas was registered (there are few)
            var roots = S.Roots;
            roots.Clear();
            foreach (var c in ByCanvas.Keys)
                if (!roots.Contains(c.rootCanvas)) roots.Add(c.rootCanvas);
            int n = 0;
            foreach (var root in roots) Number(root.transform, ref n);
            roots.Clear();
            _depthFrame = Time.frameCount;
        }
        return Depths.TryGetValue(g, out int d) ? d : -1;
    }

    private static void Number(Transform t, ref int n)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var g = t.gameObject.GetComponent<Graphic>();
        if (g is not null && CanvasOf.ContainsKey(g)) Depths[g] = n++;
        for (int i = 0; i < t.childCount; i++) Number(t.GetChild(i), ref n);
    }
}
