using Nimbus.Engine.Assets;
using System.Numerics;
using Nimbus.Engine.Events;
using Nimbus.Engine.EventSystems;

namespace Nimbus.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by dragging or clicking along the slider; shows it by stretching
/// the fill rectangle (or filling a filled image) and placing the handle.
/// </summary>
public class Slider : AxisControl, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public class SliderEvent : EngineEvent<float> { }

    private RectTransform? fill, handle;
    private Direction directionValue = Direction.LeftToRight;
    private float min, max = 1f, current;
    private bool whole;
    private Vector2 offset;

    public RectTransform? fillRect { get => fill; set { fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }
    public Direction direction { get => directionValue; set { directionValue = value; UpdateVisuals(); } }
    public float minValue { get => min; set { min = value; Set(current); UpdateVisuals(); } }
    public float maxValue { get => max; set { max = value; Set(current); UpdateVisuals(); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(current); UpdateVisuals(); } }

    public SliderEvent onValueChanged { get; set; } = new();

    public virtual float value
    {
        get => whole ? MathF.Round(current) : current;
        set => Set(value);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(min, max) ? 0f : Mathf.InverseLerp(min, max, value);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private protected override int directionIndex => (int)directionValue;

    private protected override void Refresh()
    {
        Set(current, false);
        UpdateVisuals();
    }

    private protected override void Step(int sign) => Set(value + sign * (whole ? 1f : (max - min) * 0.1f));

    protected virtual void Set(float input, bool sendCallback = true)
    {
        float next = Math.Clamp(input, MathF.Min(min, max), MathF.Max(min, max));
        if (whole) next = MathF.Round(next);
        if (current == next) return;
        current = next;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(next);
    }

    private protected override void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fill is not null && IsAlive(fill))
        {
            Vector2 anchorMin = Vector2.Zero, anchorMax = Vector2.One;
            if (fill.GetComponent<Image>() is { type: Image.Type.Filled } filled) filled.fillAmount = n;
            else if (reverse) SetAxis(ref anchorMin, 1f - n);
            else SetAxis(ref anchorMax, n);
            fill.anchorMin = anchorMin;
            fill.anchorMax = anchorMax;
        }
        if (handle is not null && IsAlive(handle))
        {
            Vector2 anchorMin = Vector2.Zero, anchorMax = Vector2.One;
            SetAxis(ref anchorMin, reverse ? 1f - n : n);
            SetAxis(ref anchorMax, reverse ? 1f - n : n);
            handle.anchorMin = anchorMin;
            handle.anchorMax = anchorMax;
        }
    }

    private void SetAxis(ref Vector2 v, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    private RectTransform? ClickRect => handle?.parent as RectTransform ?? fill?.parent as RectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = ClickRect;
        if (area is null) return;
        var size = area.rect.size;
        float length = axis == 0 ? size.X : size.Y;
        if (length <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.pressEventCamera, out var local)) return;
        local -= area.rect.position + offset;
        float t = Mathf.Clamp01((axis == 0 ? local.X : local.Y) / length);
        normalizedValue = reverse ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        offset = Vector2.Zero;
        // Grabbing the handle keeps the point under the pointer where it was on the handle.
        if (handle is not null && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position, eventData.pressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out var onHandle))
            offset = onHandle - handle.rect.center;
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    protected static new readonly FieldTable<Slider> Stored = Selectable.Stored.Extend<Slider>()
        .Object<RectTransform>("fillRect", s => s.fill, (s, v) => s.fill = v)
        .Object<RectTransform>("handleRect", s => s.handle, (s, v) => s.handle = v)
        .Enum("direction", s => s.directionValue, (s, v) => s.directionValue = v)
        .Float("minValue", s => s.min, (s, v) => s.min = v)
        .Float("maxValue", s => s.max, (s, v) => s.max = v)
        .Bool("wholeNumbers", s => s.whole, (s, v) => s.whole = v)
        .Float("value", s => s.current, (s, v) => s.current = v);

    public override FieldTable storedFields => Stored;
}
