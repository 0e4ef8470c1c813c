using Nimbus.Engine.Assets;
using System.Numerics;
using Nimbus.Engine.Events;
using Nimbus.Engine.EventSystems;

namespace Nimbus.Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the wheel: elastic (springs back past the edges),
/// clamped or unrestricted, with inertia after a flick, optional scroll bars, and the normalised position
/// (0 = left/bottom, 1 = right/top) reported on every change.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ISerializedComponent
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public class ScrollRectEvent : EngineEvent<Vector2> { }

    private Scrollbar? hBar, vBar;
    private Vector2 pointerStart, contentStart, velocityValue, prevPosition;
    private Rect viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    private bool dragging, scrolling;
    private readonly Vector3[] corners = new Vector3[4];

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside (elastic movement).</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 1f;

    public ScrollRectEvent onValueChanged { get; set; } = new();

    public Vector2 velocity { get => velocityValue; set => velocityValue = value; }

    public Scrollbar? horizontalScrollbar
    {
        get => hBar;
        set => Attach(ref hBar, value, SetHorizontalNormalizedPosition);
    }

    public Scrollbar? verticalScrollbar
    {
        get => vBar;
        set => Attach(ref vBar, value, SetVerticalNormalizedPosition);
    }

    /// <summary>Swaps a scroll bar, moving the listener that lets it drive the content.</summary>
    private void Attach(ref Scrollbar? bar, Scrollbar? value, Action<float> listener)
    {
        bar?.onValueChanged.RemoveListener(listener);
        bar = value;
        if (isActiveAndEnabled) bar?.onValueChanged.AddListener(listener);
    }

    protected RectTransform viewRect => viewport ?? (RectTransform)transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    public override void OnEnable()
    {
        hBar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        vBar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
    }

    public override void OnDisable()
    {
        hBar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        vBar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        dragging = scrolling = false;
        velocityValue = Vector2.Zero;
    }

    public void StopMovement() => velocityValue = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) velocityValue = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is null) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out pointerStart)) return;
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var cursor)) return;
        UpdateBounds();
        var position = contentStart + (cursor - pointerStart);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1f;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (dragging) return;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        scrolling = true;
    }

    public override void LateUpdate()
    {
        if (content is null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f)
        {
            if (!dragging && (offset != Vector2.Zero || velocityValue != Vector2.Zero))
            {
                var position = content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = Get(offset, axis);
                    float speed = Get(velocityValue, axis);
                    float pos = Get(position, axis);
                    if (movementType == MovementType.Elastic && off != 0f)
                    {
                        float smoothTime = scrolling ? elasticity * 3f : elasticity;
                        pos = Mathf.SmoothDamp(pos, pos + off, ref speed, smoothTime, float.PositiveInfinity, dt);
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                    }
                    else if (inertia)
                    {
                        speed *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                        pos += speed * dt;
                    }
                    else speed = 0f;
                    Set(ref velocityValue, axis, speed);
                    Set(ref position, axis, pos);
                }
                if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
                SetContentAnchoredPosition(position);
            }
            if (dragging && inertia)
            {
                var measured = (content.anchoredPosition - prevPosition) / dt;
                velocityValue = Vector2.Lerp(velocityValue, measured, MathF.Min(1f, dt * 10f));
            }
        }
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            prevPosition = content.anchoredPosition;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
        }
        scrolling = false;
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        if (!horizontal) position.X = content.anchoredPosition.X;
        if (!vertical) position.Y = content.anchoredPosition.Y;
        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (hBar is not null)
        {
            hBar.size = contentBounds.width > 0f ? Mathf.Clamp01((viewBounds.width - MathF.Abs(offset.X)) / contentBounds.width) : 1f;
            hBar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (vBar is not null)
        {
            vBar.size = contentBounds.height > 0f ? Mathf.Clamp01((viewBounds.height - MathF.Abs(offset.Y)) / contentBounds.height) : 1f;
            vBar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float viewSize = axis == 0 ? viewBounds.width : viewBounds.height;
        float viewMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float contentMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize)) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so that the share <paramref name="value"/> of its hidden part lies before the view.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float hidden = (axis == 0 ? contentBounds.width - viewBounds.width : contentBounds.height - viewBounds.height);
        float contentMinWanted = (axis == 0 ? viewBounds.xMin : viewBounds.yMin) - value * hidden;
        var local = content.localPosition;
        float current = axis == 0 ? local.X : local.Y;
        float wanted = current + contentMinWanted - (axis == 0 ? contentBounds.xMin : contentBounds.yMin);
        if (MathF.Abs(current - wanted) <= 0.01f) return;
        if (axis == 0) local.X = wanted;
        else local.Y = wanted;
        content.localPosition = local;
        Set(ref velocityValue, axis, 0f);
        UpdateBounds();
    }

    /// <summary>The view and the content (at least as large as the view) in the view's local space.</summary>
    protected void UpdateBounds()
    {
        var view = viewRect.rect;
        viewBounds = view;
        if (content is null)
        {
            contentBounds = default;
            return;
        }
        content.GetWorldCorners(corners);
        var toView = viewRect.worldToLocalMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        float width = maxX - minX, height = maxY - minY;
        float centerX = (minX + maxX) / 2f, centerY = (minY + maxY) / 2f;
        // Content smaller than the view behaves as if it filled it, placed by its pivot.
        if (view.width > width)
        {
            centerX -= (view.width - width) * (content.pivot.X - 0.5f);
            width = view.width;
        }
        if (view.height > height)
        {
            centerY -= (view.height - height) * (content.pivot.Y - 0.5f);
            height = view.height;
        }
        contentBounds = new Rect(centerX - width / 2f, centerY - height / 2f, width, height);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to cover the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (horizontal)
        {
            float min = contentBounds.xMin + delta.X, max = contentBounds.xMax + delta.X;
            float maxOffset = viewBounds.xMax - max, minOffset = viewBounds.xMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float min = contentBounds.yMin + delta.Y, max = contentBounds.yMax + delta.Y;
            float maxOffset = viewBounds.yMax - max, minOffset = viewBounds.yMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private static readonly FieldTable<ScrollRect> Stored = new FieldTable<ScrollRect>()
        .Object<RectTransform>("content", s => s.content, (s, v) => s.content = v)
        .Object<RectTransform>("viewport", s => s.viewport, (s, v) => s.viewport = v)
        .Bool("horizontal", s => s.horizontal, (s, v) => s.horizontal = v)
        .Bool("vertical", s => s.vertical, (s, v) => s.vertical = v)
        .Enum("movementType", s => s.movementType, (s, v) => s.movementType = v)
        .Float("elasticity", s => s.elasticity, (s, v) => s.elasticity = v)
        .Bool("inertia", s => s.inertia, (s, v) => s.inertia = v)
        .Float("decelerationRate", s => s.decelerationRate, (s, v) => s.decelerationRate = v)
        .Float("scrollSensitivity", s => s.scrollSensitivity, (s, v) => s.scrollSensitivity = v)
        .Object<Scrollbar>("horizontalScrollbar", s => s.hBar, (s, v) => s.horizontalScrollbar = v)
        .Object<Scrollbar>("verticalScrollbar", s => s.vBar, (s, v) => s.verticalScrollbar = v);

    public FieldTable storedFields => Stored;
}
