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

    public void WriteFields(FieldWriter w)
    {
        w.Write("ignoreLayout", ignore);
        w.Write("minWidth", minW);
        w.Write("minHeight", minH);
        w.Write("preferredWidth", preferredW);
        w.Write("preferredHeight", preferredH);
        w.Write("flexibleWidth", flexibleW);
        w.Write("flexibleHeight", flexibleH);
        w.Write("layoutPriority", priority);
    }

    public void ReadFields(FieldReader r)
    {
        ignore = r.Bool("ignoreLayout");
        minW = r.Float("minWidth", -1f);
        minH = r.Float("minHeight", -1f);
        preferredW = r.Float("preferredWidth", -1f);
        preferredH = r.Float("preferredHeight", -1f);
        flexibleW = r.Float("flexibleWidth", -1f);
        flexibleH = r.Float("flexibleHeight", -1f);
        priority = r.Int("layoutPriority", 1);
    }
}
