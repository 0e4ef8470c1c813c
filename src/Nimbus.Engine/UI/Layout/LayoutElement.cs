using Nimbus.Engine.Assets;
namespace Nimbus.Engine.UI;

/// <summary>Overrides the layout sizes of its object (negative values leave a size to other elements) or takes it out of layout.</summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer, ISerializedComponent
{
    private bool ignore;
    private float minW = -1f, minH = -1f, preferredW = -1f, preferredH = -1f, flexibleW = -1f, flexibleH = -1f;
    private int priority = 1;

    public virtual bool ignoreLayout { get => ignore; set => Set(ref ignore, value); }
    public virtual float minWidth { get => minW; set => Set(ref minW, value); }
    public virtual float minHeight { get => minH; set => Set(ref minH, value); }
    public virtual float preferredWidth { get => preferredW; set => Set(ref preferredW, value); }
    public virtual float preferredHeight { get => preferredH; set => Set(ref preferredH, value); }
    public virtual float flexibleWidth { get => flexibleW; set => Set(ref flexibleW, value); }
    public virtual float flexibleHeight { get => flexibleH; set => Set(ref flexibleH, value); }
    public virtual int layoutPriority { get => priority; set => Set(ref priority, value); }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    public override void OnEnable() => SetDirty();
    public override void OnDisable() => SetDirty();
    public override void OnTransformParentChanged() => SetDirty();
    public override void OnDidApplyAnimationProperties() => SetDirty();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);
    }

    private static readonly FieldTable<LayoutElement> Stored = new FieldTable<LayoutElement>()
        .Bool("ignoreLayout", e => e.ignore, (e, v) => e.ignore = v)
        .Float("minWidth", e => e.minW, (e, v) => e.minW = v)
        .Float("minHeight", e => e.minH, (e, v) => e.minH = v)
        .Float("preferredWidth", e => e.preferredW, (e, v) => e.preferredW = v)
        .Float("preferredHeight", e => e.preferredH, (e, v) => e.preferredH = v)
        .Float("flexibleWidth", e => e.flexibleW, (e, v) => e.flexibleW = v)
        .Float("flexibleHeight", e => e.flexibleH, (e, v) => e.flexibleH = v)
        .Int("layoutPriority", e => e.priority, (e, v) => e.priority = v);

    public FieldTable storedFields => Stored;
}
