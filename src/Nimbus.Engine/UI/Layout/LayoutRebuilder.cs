using System.Runtime.CompilerServices;

namespace Nimbus.Engine.UI;

/// <summary>
/// Rebuilds the layout under a root rectangle: sizes are computed bottom-up (horizontal, then vertical) and
/// applied top-down. Marking a rectangle finds the outermost layout group above it and queues that root for the
/// frame's layout pass; each root is rebuilt once per pass however often it was marked.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly Dictionary<RectTransform, LayoutRebuilder> queued = new(ReferenceEqualityComparer.Instance);
        internal int rebuildCount;
        internal RectTransform.ReapplyDrivenProperties? reapplyDrivenProperties;
    }

    private static State S => EngineRun.Current.layouts;

    private static Dictionary<RectTransform, LayoutRebuilder> queued => S.queued;
    private readonly RectTransform root;

    private LayoutRebuilder(RectTransform root) => this.root = root;

    /// <summary>Layout passes run since start; the benchmarks and tests read it.</summary>
    public static int rebuildCount { get => S.rebuildCount; private set => S.rebuildCount = value; }

    // Graphics report size changes through this hook; set when the assembly loads so no caller has to.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void HookGraphics() => Graphic.LayoutRebuildHook = MarkLayoutForRebuild;

    public Transform transform => root;

    /// <summary>Rebuilds the layout under <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (!Object.IsAlive(layoutRoot)) return;
        Rebuild(layoutRoot);
    }

    /// <summary>Queues the layout that <paramref name="rect"/> takes part in for the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!Object.IsAlive(rect) || !rect.gameObject.activeInHierarchy) return;
        var layoutRoot = rect;
        while (layoutRoot.parent is RectTransform parent && HasEnabled<ILayoutGroup>(parent)) layoutRoot = parent;
        if (ReferenceEquals(layoutRoot, rect) && !HasEnabled<ILayoutController>(layoutRoot)) return;
        if (queued.ContainsKey(layoutRoot)) return;
        var rebuilder = new LayoutRebuilder(layoutRoot);
        if (CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(rebuilder)) queued[layoutRoot] = rebuilder;
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Layout && Object.IsAlive(root)) Rebuild(root);
    }

    public void LayoutComplete() => queued.Remove(root);

    public void GraphicUpdateComplete() { }

    public bool IsDestroyed() => !Object.IsAlive(root);

    private static void Rebuild(RectTransform layoutRoot)
    {
        rebuildCount++;
        CalculateInput(layoutRoot, horizontal: true);
        Control(layoutRoot, horizontal: true);
        CalculateInput(layoutRoot, horizontal: false);
        Control(layoutRoot, horizontal: false);
        RectTransform.SendReapplyDrivenProperties(layoutRoot);
    }

    /// <summary>Children first, so a group sees its children's sizes. Subtrees without layout parts are skipped.</summary>
    private static void CalculateInput(RectTransform rect, bool horizontal)
    {
        var components = rect.gameObject.components;
        bool any = false;
        foreach (var c in components)
            if (c is ILayoutElement or ILayoutController) { any = true; break; }
        if (!any) return;
        foreach (var child in rect.children)
            if (child is RectTransform r && r.gameObject.activeInHierarchy) CalculateInput(r, horizontal);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !IsEnabled(element)) continue;
            if (horizontal) element.CalculateLayoutInputHorizontal();
            else element.CalculateLayoutInputVertical();
        }
    }

    /// <summary>Parents first: an object's self-fitters, then its groups, then its children.</summary>
    private static void Control(RectTransform rect, bool horizontal)
    {
        var components = rect.gameObject.components;
        bool any = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutSelfController self || !IsEnabled(self)) continue;
            any = true;
            Apply(self, horizontal);
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutController controller || controller is ILayoutSelfController || !IsEnabled(controller)) continue;
            any = true;
            Apply(controller, horizontal);
        }
        if (!any) return;
        foreach (var child in rect.children)
            if (child is RectTransform r && r.gameObject.activeInHierarchy) Control(r, horizontal);
    }

    private static void Apply(ILayoutController controller, bool horizontal)
    {
        if (horizontal) controller.SetLayoutHorizontal();
        else controller.SetLayoutVertical();
    }

    private static bool IsEnabled(object component) => component is not Behaviour b || b.isActiveAndEnabled;

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        foreach (var c in rect.gameObject.components)
            if (c is T && IsEnabled(c)) return true;
        return false;
    }
}
