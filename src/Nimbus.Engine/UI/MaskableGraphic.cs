using Nimbus.Engine.Assets;
using System.Numerics;

namespace Nimbus.Engine.UI;

/// <summary>Something a rectangle mask clips: it is told the clip rectangle and whether it lies wholly outside.</summary>
public interface IClippable
{
    GameObject gameObject { get; }
    RectTransform rectTransform { get; }
    /// <summary>Looks up the enclosing rectangle mask again (after reparenting or enabling).</summary>
    void RecalculateClipping();
    /// <summary>Hides the graphic when it lies wholly outside <paramref name="clipRect"/> (canvas coordinates).</summary>
    void Cull(Rect clipRect, bool validRect);
    /// <summary>The clip rectangle in root canvas coordinates; <paramref name="validRect"/> false removes clipping.</summary>
    void SetClipRect(Rect clipRect, bool validRect);
}

/// <summary>A graphic that rectangle masks can clip.</summary>
public abstract class MaskableGraphic : Graphic, IClippable
{
    private RectMask2D? _parentMask;
    private bool _culled;

    public bool maskable
    {
        get => _maskable;
        set { if (_maskable != value) { _maskable = value; RecalculateClipping(); } }
    }
    private bool _maskable = true;

    /// <summary>Raised when culling by a mask hides or shows the graphic.</summary>
    public event Action<bool>? onCullStateChanged;

    public override void OnEnable()
    {
        base.OnEnable();
        RecalculateClipping();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _parentMask?.RemoveClippable(this);
        _parentMask = null;
    }

    public override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (isActiveAndEnabled) RecalculateClipping();
    }

    public override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (isActiveAndEnabled) RecalculateClipping();
    }

    protected static new readonly FieldTable<MaskableGraphic> Stored = Graphic.Stored.Extend<MaskableGraphic>()
        .Bool("maskable", g => g._maskable, (g, v) => g.maskable = v);

    public override FieldTable storedFields => Stored;

    public void RecalculateClipping()
    {
        var mask = _maskable && isActiveAndEnabled ? RectMask2D.Enclosing(transform) : null;
        if (ReferenceEquals(mask, _parentMask)) return;
        _parentMask?.RemoveClippable(this);
        _parentMask = mask;
        if (mask is not null) mask.AddClippable(this);
        else SetClipRect(default, false);
    }

    public virtual void Cull(Rect clipRect, bool validRect)
    {
        bool cull = !validRect || !Overlaps(clipRect);
        if (cull == _culled) return;
        _culled = cull;
        canvasRenderer.cull = cull;
        onCullStateChanged?.Invoke(cull);
        if (!cull) SetVerticesDirty();
    }

    public virtual void SetClipRect(Rect clipRect, bool validRect)
    {
        if (validRect) canvasRenderer.EnableRectClipping(clipRect);
        else canvasRenderer.DisableRectClipping();
    }

    private bool Overlaps(Rect clip)
    {
        var c = canvas;
        if (c is null) return true;
        var root = c.rootCanvas.transform;
        var r = rectTransform.rect;
        var m = transform.localToWorldMatrix * root.worldToLocalMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        // every clipped graphic asks this every frame: the corners go on the stack
        Span<Vector3> corners = stackalloc Vector3[4];
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMax, r.yMin, 0);
        corners[2] = new Vector3(r.xMin, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMax, 0);
        foreach (var p in corners)
        {
            var q = Vector3.Transform(p, m);
            min = Vector2.Min(min, new Vector2(q.X, q.Y));
            max = Vector2.Max(max, new Vector2(q.X, q.Y));
        }
        return max.X > clip.xMin && min.X < clip.xMax && max.Y > clip.yMin && min.Y < clip.yMax;
    }
}
