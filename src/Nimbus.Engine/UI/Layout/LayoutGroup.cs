using Nimbus.Engine.Assets;
using System.Numerics;

namespace Nimbus.Engine.UI;

/// <summary>
/// Base of the components that place their children: padding, child alignment, the list of children taking part,
/// and the sizes the group reports to its own parent. Children are anchored to the group's top-left corner.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup, ISerializedComponent
{
    private RectOffset layoutPadding = new();
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private Vector2 totalMin, totalPreferred, totalFlexible;
    private readonly List<RectTransform> children = new();

    public RectOffset padding
    {
        get => layoutPadding;
        set { layoutPadding = value ?? new RectOffset(); SetDirty(); }
    }

    public TextAnchor childAlignment
    {
        get => alignment;
        set => SetProperty(ref alignment, value);
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Active child rectangles that do not ignore layout, in sibling order.</summary>
    protected List<RectTransform> rectChildren => children;

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    public virtual int layoutPriority => 0;

    /// <summary>Collects the children taking part; subclasses then compute their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        children.Clear();
        foreach (var child in transform.children)
        {
            if (child is not RectTransform rect || !rect.gameObject.activeInHierarchy || Ignores(rect)) continue;
            children.Add(rect);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMinSize, float totalPreferredSize, float totalFlexibleSize, int axis)
    {
        if (axis == 0)
        {
            totalMin.X = totalMinSize;
            totalPreferred.X = totalPreferredSize;
            totalFlexible.X = totalFlexibleSize;
        }
        else
        {
            totalMin.Y = totalMinSize;
            totalPreferred.Y = totalPreferredSize;
            totalFlexible.Y = totalFlexibleSize;
        }
    }

    /// <summary>Fraction of the free space before the children on an axis: 0, 0.5 or 1 from the alignment.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)alignment % 3 * 0.5f : (int)alignment / 3 * 0.5f;

    /// <summary>Where the children start on an axis when they need <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? layoutPadding.horizontal : layoutPadding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? layoutPadding.left : layoutPadding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the top-left along an axis with the given size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null) return;
        AnchorTopLeft(rect);
        var sizeDelta = rect.sizeDelta;
        if (axis == 0) sizeDelta.X = size;
        else sizeDelta.Y = size;
        rect.sizeDelta = sizeDelta;
        Place(rect, axis, pos, size, scaleFactor);
    }

    /// <summary>Places a child along an axis keeping its own size.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect is null) return;
        AnchorTopLeft(rect);
        Place(rect, axis, pos, axis == 0 ? rect.sizeDelta.X : rect.sizeDelta.Y, scaleFactor);
    }

    private static void AnchorTopLeft(RectTransform rect)
    {
        var topLeft = new Vector2(0f, 1f);
        rect.anchorMin = topLeft;
        rect.anchorMax = topLeft;
    }

    private static void Place(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        var anchored = rect.anchoredPosition;
        if (axis == 0) anchored.X = pos + size * rect.pivot.X * scaleFactor;
        else anchored.Y = -pos - size * (1f - rect.pivot.Y) * scaleFactor;
        rect.anchoredPosition = anchored;
    }

    private static bool Ignores(RectTransform rect)
    {
        foreach (var c in rect.gameObject.components)
            if (c is ILayoutIgnorer ignorer && (c is not Behaviour b || b.isActiveAndEnabled) && ignorer.ignoreLayout) return true;
        return false;
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Queues this group's layout for the next layout pass.</summary>
    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public override void OnEnable() => SetDirty();

    public override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    public override void OnRectTransformDimensionsChange()
    {
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty();
    }

    public override void OnTransformChildrenChanged() => SetDirty();

    public override void OnDidApplyAnimationProperties() => SetDirty();

    /// <summary>The padding is stored as left, right, top, bottom.</summary>
    protected static readonly FieldTable<LayoutGroup> Stored = new FieldTable<LayoutGroup>()
        .Vector4("padding", g => new Vector4(g.layoutPadding.left, g.layoutPadding.right, g.layoutPadding.top, g.layoutPadding.bottom),
            (g, p) => g.layoutPadding = new RectOffset((int)p.X, (int)p.Y, (int)p.Z, (int)p.W))
        .Enum("childAlignment", g => g.alignment, (g, v) => g.alignment = v);

    /// <summary>The stored fields; a derived group answers its own table, which starts with these.</summary>
    public virtual FieldTable storedFields => Stored;
}
