using Nimbus.Engine.Assets;
namespace Nimbus.Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements (a text, a group).</summary>
[RequireComponent(typeof(RectTransform))]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController, ISerializedComponent
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode horizontal = FitMode.Unconstrained;
    private FitMode vertical = FitMode.Unconstrained;

    public FitMode horizontalFit { get => horizontal; set { if (horizontal != value) { horizontal = value; SetDirty(); } } }
    public FitMode verticalFit { get => vertical; set { if (vertical != value) { vertical = value; SetDirty(); } } }

    private RectTransform rectTransform => (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => Fit(0, horizontal);

    public virtual void SetLayoutVertical() => Fit(1, vertical);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    public override void OnEnable() => SetDirty();
    public override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    public override void OnRectTransformDimensionsChange()
    {
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty();
    }

    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected static readonly FieldTable<ContentSizeFitter> Stored = new FieldTable<ContentSizeFitter>()
        .Enum("horizontalFit", f => f.horizontal, (f, v) => f.horizontal = v)
        .Enum("verticalFit", f => f.vertical, (f, v) => f.vertical = v);

    public virtual FieldTable storedFields => Stored;
}
