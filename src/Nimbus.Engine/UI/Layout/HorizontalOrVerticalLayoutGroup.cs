using Nimbus.Engine.Assets;
namespace Nimbus.Engine.UI;

/// <summary>Lays children out in one row or one column, with spacing, sizing control and expansion.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacingValue;
    private bool forceExpandWidth = true, forceExpandHeight = true;
    private bool controlWidth = true, controlHeight = true;
    private bool scaleWidth, scaleHeight;
    private bool reverse;

    public float spacing { get => spacingValue; set => SetProperty(ref spacingValue, value); }

    /// <summary>Children share the free width (each counts as at least 1 flexible).</summary>
    public bool childForceExpandWidth { get => forceExpandWidth; set => SetProperty(ref forceExpandWidth, value); }

    public bool childForceExpandHeight { get => forceExpandHeight; set => SetProperty(ref forceExpandHeight, value); }

    /// <summary>The group sets the children's widths from their layout sizes (else it only positions them).</summary>
    public bool childControlWidth { get => controlWidth; set => SetProperty(ref controlWidth, value); }

    public bool childControlHeight { get => controlHeight; set => SetProperty(ref controlHeight, value); }

    /// <summary>Children's scale counts towards the space they take.</summary>
    public bool childScaleWidth { get => scaleWidth; set => SetProperty(ref scaleWidth, value); }

    public bool childScaleHeight { get => scaleHeight; set => SetProperty(ref scaleHeight, value); }

    public bool reverseArrangement { get => reverse; set => SetProperty(ref reverse, value); }

    /// <summary>Sums (along the main axis) or maxima (across it) of the children's sizes, with padding.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool useScale = axis == 0 ? scaleWidth : scaleHeight;
        bool expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        bool across = isVertical ^ (axis == 1);
        var children = rectChildren;
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float scale = axis == 0 ? child.localScale.X : child.localScale.Y;
                min *= scale;
                preferred *= scale;
                flexible *= scale;
            }
            if (across)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacingValue;
                totalPreferred += preferred + spacingValue;
                totalFlexible += flexible;
            }
        }
        if (!across && children.Count > 0)
        {
            totalMin -= spacingValue;
            totalPreferred -= spacingValue;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sizes and places the children on one axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool useScale = axis == 0 ? scaleWidth : scaleHeight;
        bool expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        var children = rectChildren;
        int count = children.Count;

        if (across)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = Scale(child, axis, useScale);
                float required = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    float offsetInCell = (required - OwnSize(child, axis)) * alignmentOnAxis;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0f;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlexible > 0f) flexibleMultiplier = surplus / totalFlexible;
        }
        float minMaxLerp = totalMin != totalPreferred ? Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin)) : 0f;
        for (int n = 0; n < count; n++)
        {
            var child = children[reverse ? count - 1 - n : n];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = Scale(child, axis, useScale);
            float childSize = Mathf.LerpUnclamped(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (control) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float offsetInCell = (childSize - OwnSize(child, axis)) * alignmentOnAxis;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            pos += childSize * scale + spacingValue;
        }
    }

    private static float Scale(RectTransform child, int axis, bool useScale)
        => !useScale ? 1f : axis == 0 ? child.localScale.X : child.localScale.Y;

    private static float OwnSize(RectTransform child, int axis) => axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = OwnSize(child, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1f);
    }

    protected static new readonly FieldTable<HorizontalOrVerticalLayoutGroup> Stored = LayoutGroup.Stored.Extend<HorizontalOrVerticalLayoutGroup>()
        .Float("spacing", g => g.spacingValue, (g, v) => g.spacingValue = v)
        .Bool("childForceExpandWidth", g => g.forceExpandWidth, (g, v) => g.forceExpandWidth = v)
        .Bool("childForceExpandHeight", g => g.forceExpandHeight, (g, v) => g.forceExpandHeight = v)
        .Bool("childControlWidth", g => g.controlWidth, (g, v) => g.controlWidth = v)
        .Bool("childControlHeight", g => g.controlHeight, (g, v) => g.controlHeight = v)
        .Bool("childScaleWidth", g => g.scaleWidth, (g, v) => g.scaleWidth = v)
        .Bool("childScaleHeight", g => g.scaleHeight, (g, v) => g.scaleHeight = v)
        .Bool("reverseArrangement", g => g.reverse, (g, v) => g.reverse = v);

    public override FieldTable storedFields => Stored;
}

/// <summary>Lays children out left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays children out top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
