using Nimbus.Engine.Assets;
using System.Numerics;
using Nimbus.Engine.Events;
using Nimbus.Engine.EventSystems;

namespace Nimbus.Engine.UI;

/// <summary>A handle of a given size (a fraction of the bar) whose position is a value from 0 to 1.</summary>
public class Scrollbar : AxisControl, IBeginDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public class ScrollEvent : EngineEvent<float> { }

    private RectTransform? handle;
    private Direction directionValue = Direction.LeftToRight;
    private float current;
    private float sizeValue = 0.2f;
    private int steps;
    private Vector2 offset;

    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }
    public Direction direction { get => directionValue; set { directionValue = value; UpdateVisuals(); } }

    /// <summary>The handle's share of the bar, 0 to 1.</summary>
    public float size { get => sizeValue; set { sizeValue = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>Allowed positions (0 or 1: any).</summary>
    public int numberOfSteps { get => steps; set { steps = Math.Max(0, value); Set(current); UpdateVisuals(); } }

    public ScrollEvent onValueChanged { get; set; } = new();

    public float value
    {
        get
        {
            float v = current;
            if (steps > 1) v = MathF.Round(v * (steps - 1)) / (steps - 1);
            return v;
        }
        set => Set(value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private protected override int directionIndex => (int)directionValue;

    private protected override void Refresh()
    {
        Set(current, false);
        UpdateVisuals();
    }

    private protected override void Step(int sign) => Set(value + sign * (steps > 1 ? 1f / (steps - 1) : 0.1f));

    private void Set(float input, bool sendCallback = true)
    {
        float before = value;
        current = Mathf.Clamp01(input);
        if (before == value) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    private protected override void UpdateVisuals()
    {
        if (handle is null || !IsAlive(handle)) return;
        float movement = Mathf.Clamp01(value) * (1f - sizeValue);
        Vector2 anchorMin = Vector2.Zero, anchorMax = Vector2.One;
        float lo = reverse ? 1f - movement - sizeValue : movement;
        float hi = reverse ? 1f - movement : movement + sizeValue;
        if (axis == 0) { anchorMin.X = lo; anchorMax.X = hi; }
        else { anchorMin.Y = lo; anchorMax.Y = hi; }
        handle.anchorMin = anchorMin;
        handle.anchorMax = anchorMax;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || handle is null) return;
        // Where the handle was grabbed (the drag starts a little later, once the pointer moved).
        offset = Vector2.Zero;
        var grab = eventData.pressPosition;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, grab, eventData.pressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, grab, eventData.pressEventCamera, out var onHandle))
            offset = onHandle - handle.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || handle?.parent is not RectTransform container) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out var cursor)) return;
        var handleCenter = cursor - offset - container.rect.position;
        var handleCorner = handleCenter - (handle.rect.size - handle.sizeDelta) * 0.5f;
        float parentSize = axis == 0 ? container.rect.width : container.rect.height;
        float remaining = parentSize * (1f - sizeValue);
        if (remaining <= 0f) return;
        float t = (axis == 0 ? handleCorner.X : handleCorner.Y) / remaining;
        Set(Mathf.Clamp01(reverse ? 1f - t : t));
    }

    /// <summary>A press on the bar beside the handle moves one handle length towards the press.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData) || handle is null) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position, eventData.pressEventCamera)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out var local)) return;
        float along = axis == 0 ? local.X : local.Y;
        float towardsEnd = along > 0f ^ reverse ? 1f : -1f;
        Set(value + towardsEnd * MathF.Max(sizeValue, 0.1f));
    }

    protected static new readonly FieldTable<Scrollbar> Stored = Selectable.Stored.Extend<Scrollbar>()
        .Object<RectTransform>("handleRect", s => s.handle, (s, v) => s.handle = v)
        .Enum("direction", s => s.directionValue, (s, v) => s.directionValue = v)
        .Float("value", s => s.current, (s, v) => s.current = Mathf.Clamp01(v))
        .Float("size", s => s.sizeValue, (s, v) => s.sizeValue = Mathf.Clamp01(v))
        .Int("numberOfSteps", s => s.steps, (s, v) => s.steps = Math.Max(0, v));

    public override FieldTable storedFields => Stored;
}
