namespace Nimbus.Engine.UI;

public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4 }

/// <summary>Something a canvas rebuilds before it draws: a layout or a graphic.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform transform { get; }
    void LayoutComplete();
    void GraphicUpdateComplete();
    bool IsDestroyed();
}

/// <summary>Something that computes clipping before graphics rebuild (rectangle masks).</summary>
public interface IClipper
{
    void PerformClipping();
}

/// <summary>
/// The UI rebuild step of the frame: layouts first (parents before children), then clippers,
/// then the graphics whose geometry or material was marked dirty. Nothing is rebuilt that was
/// not marked, so an unchanged canvas costs no geometry work.
/// </summary>
public static class CanvasUpdateRegistry
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<ICanvasElement> LayoutQueue = new();
        internal readonly HashSet<ICanvasElement> LayoutSet = new(ReferenceEqualityComparer.Instance);
        internal readonly List<ICanvasElement> GraphicQueue = new();
        internal readonly HashSet<ICanvasElement> GraphicSet = new(ReferenceEqualityComparer.Instance);
        internal readonly List<IClipper> Clippers = new();
        // what one update works through, taken from the queues (which may fill again meanwhile); kept to make no garbage
        internal readonly List<ICanvasElement> LayoutWork = new();
        internal readonly List<ICanvasElement> GraphicWork = new();
        internal readonly List<IClipper> ClipperWork = new();
        internal bool _performing;
        internal int lastGraphicRebuildCount;
        internal Action? willRebuild;
    }

    private static State S => EngineRun.Current.canvasUpdates;

    private static List<ICanvasElement> LayoutQueue => S.LayoutQueue;
    private static HashSet<ICanvasElement> LayoutSet => S.LayoutSet;
    private static List<ICanvasElement> GraphicQueue => S.GraphicQueue;
    private static HashSet<ICanvasElement> GraphicSet => S.GraphicSet;
    private static List<IClipper> Clippers => S.Clippers;
    private static bool _performing { get => S._performing; set => S._performing = value; }

    /// <summary>Graphic rebuilds done in the last update; the renderer's figures read it.</summary>
    public static int lastGraphicRebuildCount { get => S.lastGraphicRebuildCount; private set => S.lastGraphicRebuildCount = value; }

    /// <summary>Raised before the UI is rebuilt each frame.</summary>
    public static event Action? willRebuild { add => S.willRebuild += value; remove => S.willRebuild -= value; }

    public static bool IsRebuildingLayout() => _performing && GraphicQueue.Count == 0;

    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        if (!LayoutSet.Add(element)) return false;
        LayoutQueue.Add(element);
        return true;
    }

    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        if (!GraphicSet.Add(element)) return false;
        GraphicQueue.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (LayoutSet.Remove(element)) LayoutQueue.Remove(element);
        if (GraphicSet.Remove(element)) GraphicQueue.Remove(element);
    }

    public static void RegisterClipper(IClipper clipper)
    {
        if (!Clippers.Contains(clipper)) Clippers.Add(clipper);
    }

    public static void UnregisterClipper(IClipper clipper) => Clippers.Remove(clipper);

    /// <summary>Runs every pending rebuild. The frame loop calls it after LateUpdate.</summary>
    public static void PerformUpdate()
    {
        S.willRebuild?.Invoke();
        // layouts and masks measure against the root canvases, so size those to the screen first
        foreach (var c in Canvas.enabledCanvases)
            if (c.isRootCanvas) c.UpdateRootRect();
        _performing = true;
        try
        {
            // layouts may dirty further layouts; settle them in order of depth
            for (int guard = 0; LayoutQueue.Count > 0 && guard < 8; guard++)
            {
                var batch = Take(LayoutQueue, LayoutSet, S.LayoutWork);
                batch.Sort(byDepth);
                for (int stage = (int)CanvasUpdate.Prelayout; stage <= (int)CanvasUpdate.PostLayout; stage++)
                    foreach (var e in batch)
                        if (!e.IsDestroyed()) Run(e, (CanvasUpdate)stage);
                foreach (var e in batch)
                    if (!e.IsDestroyed()) e.LayoutComplete();
                batch.Clear();
            }

            var clippers = S.ClipperWork;
            clippers.Clear();
            clippers.AddRange(Clippers);
            foreach (var c in clippers) c.PerformClipping();
            clippers.Clear();

            var graphics = Take(GraphicQueue, GraphicSet, S.GraphicWork);
            int rebuilt = 0;
            for (int stage = (int)CanvasUpdate.PreRender; stage <= (int)CanvasUpdate.LatePreRender; stage++)
                foreach (var e in graphics)
                {
                    if (e.IsDestroyed()) continue;
                    Run(e, (CanvasUpdate)stage);
                    if (stage == (int)CanvasUpdate.PreRender) rebuilt++;
                }
            foreach (var e in graphics)
                if (!e.IsDestroyed()) e.GraphicUpdateComplete();
            graphics.Clear();
            lastGraphicRebuildCount = rebuilt;
        }
        finally
        {
            _performing = false;
        }
    }

    private static readonly Comparison<ICanvasElement> byDepth = static (a, b) => Depth(a).CompareTo(Depth(b));

    /// <summary>Moves what waits in a queue into <paramref name="work"/> and empties the queue, which takes new entries meanwhile.</summary>
    private static List<ICanvasElement> Take(List<ICanvasElement> queue, HashSet<ICanvasElement> queued, List<ICanvasElement> work)
    {
        work.Clear();
        work.AddRange(queue);
        queue.Clear();
        queued.Clear();
        return work;
    }

    private static void Run(ICanvasElement e, CanvasUpdate stage)
    {
        try
        {
            e.Rebuild(stage);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    private static int Depth(ICanvasElement e)
    {
        int d = 0;
        for (var t = e.transform.parent; t is not null; t = t.parent) d++;
        return d;
    }
}
