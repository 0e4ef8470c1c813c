using System.Numerics;

namespace Nimbus.Engine;

/// <summary>
/// A transform placed inside its parent's rectangle by anchors (fractions of the parent rectangle), a pivot
/// (fraction of its own rectangle), the pivot's offset from the anchor point and a size delta.
/// A parent that is not a rectangle counts as an empty rectangle at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 anchorMinValue = Half;
    private Vector2 anchorMaxValue = Half;
    private Vector2 pivotValue = Half;
    private Vector2 anchoredPos;
    private Vector2 sizeDeltaValue = new(100f, 100f);

    internal RectTransform() { }

    /// <summary>Called with a rectangle whose sizes and positions a layout drives, once the layout has applied them again.</summary>
    public delegate void ReapplyDrivenProperties(RectTransform driven);

    /// <summary>Raised for the root of each layout pass, after the pass set its driven rectangles.</summary>
    public static event ReapplyDrivenProperties? reapplyDrivenProperties
    {
        add => EngineRun.Current.layouts.reapplyDrivenProperties += value;
        remove => EngineRun.Current.layouts.reapplyDrivenProperties -= value;
    }

    internal static void SendReapplyDrivenProperties(RectTransform driven)
    {
        var handlers = EngineRun.Current.layouts.reapplyDrivenProperties;
        if (handlers is null) return;
        try { handlers(driven); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Change(ref anchorMinValue, value);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Change(ref anchorMaxValue, value);
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set => Change(ref pivotValue, value);
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get => anchoredPos;
        set
        {
            if (anchoredPos == value) return;
            anchoredPos = value;
            MarkWorldDirty();
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPos, localPos.Z);
        set
        {
            anchoredPos = new Vector2(value.X, value.Y);
            localPos.Z = value.Z;
            MarkWorldDirty();
        }
    }

    /// <summary>Size minus the part the anchors take from the parent.</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Change(ref sizeDeltaValue, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPos - sizeDeltaValue * pivotValue;
        set
        {
            var offset = value - offsetMin;
            var before = rect;
            sizeDeltaValue -= offset;
            anchoredPos += offset * (Vector2.One - pivotValue);
            Changed(before);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPos + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offset = value - offsetMax;
            var before = rect;
            sizeDeltaValue += offset;
            anchoredPos += offset * pivotValue;
            Changed(before);
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = ParentRect().size * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
            return new Rect(-pivotValue * size, size);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var before = rect;
        float parentSize = i == 0 ? ParentRect().width : ParentRect().height;
        float anchorSpan = i == 0 ? anchorMaxValue.X - anchorMinValue.X : anchorMaxValue.Y - anchorMinValue.Y;
        SetComponent(ref sizeDeltaValue, i, size - parentSize * anchorSpan);
        Changed(before);
    }

    /// <summary>Anchors the rectangle to one parent edge, <paramref name="inset"/> away from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool fromEnd = edge is Edge.Top or Edge.Right;
        float anchor = fromEnd ? 1f : 0f;
        var before = rect;
        SetComponent(ref anchorMinValue, axis, anchor);
        SetComponent(ref anchorMaxValue, axis, anchor);
        SetComponent(ref sizeDeltaValue, axis, size);
        float p = axis == 0 ? pivotValue.X : pivotValue.Y;
        SetComponent(ref anchoredPos, axis, fromEnd ? -inset - size * (1f - p) : inset + size * p);
        Changed(before);
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("Corners need an array of at least four.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    private protected override Vector3 GetLocalPosition()
    {
        var reference = AnchorReference();
        return new Vector3(reference + anchoredPos, localPos.Z);
    }

    private protected override void SetLocalPosition(Vector3 value)
    {
        anchoredPos = new Vector2(value.X, value.Y) - AnchorReference();
        localPos.Z = value.Z;
    }

    private protected override void OnParentChanged() => NotifyDimensions();

    /// <summary>Where the pivot sits in the parent when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        var parentRect = ParentRect();
        return parentRect.position + parentRect.size * Vector2.Lerp(anchorMinValue, anchorMaxValue, pivotValue);
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        var before = rect;
        field = value;
        Changed(before);
    }

    private void Changed(Rect before)
    {
        MarkWorldDirty();
        if (rect != before) NotifyDimensions();
    }

    /// <summary>Tells this object and the stretched children whose size follows it that the rectangle changed.</summary>
    private void NotifyDimensions()
    {
        if (isDestroyed) return;
        Lifecycle.NotifyDimensionsChanged(gameObject);
        foreach (var child in children)
            if (child is RectTransform r && (r.anchorMinValue.X != r.anchorMaxValue.X || r.anchorMinValue.Y != r.anchorMaxValue.Y))
                r.NotifyDimensions();
    }

    private static void SetComponent(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
