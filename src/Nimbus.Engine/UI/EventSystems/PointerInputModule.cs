using System.Numerics;

namespace Nimbus.Engine.EventSystems;

/// <summary>Pointer bookkeeping shared by input modules: per-pointer event data, presses, releases, moves and drags.</summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int kMouseLeftId = -1;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;

    private readonly Dictionary<int, PointerEventData> pointers = new();

    /// <summary>The data kept for pointer <paramref name="id"/>, made on first use (then <paramref name="created"/> is true).</summary>
    protected PointerEventData GetPointerData(int id, out bool created)
    {
        created = !pointers.TryGetValue(id, out var data);
        if (created) pointers[id] = data = new PointerEventData(eventSystem) { pointerId = id };
        return data!;
    }

    protected PointerEventData? GetLastPointerEventData(int id) => pointers.TryGetValue(id, out var d) ? d : null;

    /// <summary>
    /// Whether the pointer is over a UI object. The screen's one touch is the left mouse button's (finger 0, see
    /// <see cref="Input.GetTouch"/>), so finger 0 answers as the left button.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId)
        => (GetLastPointerEventData(pointerId) ?? (pointerId == 0 ? GetLastPointerEventData(kMouseLeftId) : null))?.pointerEnter is not null;

    /// <summary>Pointer data of one mouse button for this frame, with the hit under the cursor.</summary>
    protected PointerEventData MouseButtonData(int id, PointerEventData.InputButton button, PointerEventData? copyFrom)
    {
        var data = GetPointerData(id, out bool created);
        data.Reset();
        var position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (created) data.position = position;
        data.button = button;
        if (copyFrom is null)
        {
            data.delta = position - data.position;
            data.position = position;
            data.scrollDelta = Input.mouseScrollDelta;
            eventSystem.RaycastAll(data, m_RaycastResultCache);
            data.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
            m_RaycastResultCache.Clear();
        }
        else
        {
            data.delta = copyFrom.delta;
            data.position = copyFrom.position;
            data.scrollDelta = copyFrom.scrollDelta;
            data.pointerCurrentRaycast = copyFrom.pointerCurrentRaycast;
        }
        return data;
    }

    protected static PointerEventData.FramePressState StateOf(int button)
    {
        bool down = Input.GetMouseButtonDown(button), up = Input.GetMouseButtonUp(button);
        return down && up ? PointerEventData.FramePressState.PressedAndReleased
            : down ? PointerEventData.FramePressState.Pressed
            : up ? PointerEventData.FramePressState.Released
            : PointerEventData.FramePressState.NotChanged;
    }

    /// <summary>Press and release of one button: pointer down, click (on release over the same handler), drop and end of drag.</summary>
    protected void ProcessPress(PointerEventData data, PointerEventData.FramePressState state)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (state is PointerEventData.FramePressState.Pressed or PointerEventData.FramePressState.PressedAndReleased)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            DeselectIfSelectionChanged(over, data);

            var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            pressed ??= clickHandler;
            float now = Time.unscaledTime;
            if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < 0.3f) data.clickCount++;
            else data.clickCount = 1;
            data.pointerPress = pressed;
            data.rawPointerPress = over;
            data.pointerClick = clickHandler;
            data.clickTime = now;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
        if (state is PointerEventData.FramePressState.Released or PointerEventData.FramePressState.PressedAndReleased)
        {
            // a move and the release in one frame: the drag reaches the release point before it ends
            ProcessDrag(data);
            Release(data, over);
        }
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerClick is not null && ReferenceEquals(data.pointerClick, clickHandler) && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerClick = null;
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
        if (!ReferenceEquals(over, data.pointerEnter))
        {
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, over);
        }
    }

    protected void ProcessMove(PointerEventData data) => HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);

    /// <summary>Starts a drag once the pointer moved past the threshold, then sends drag events; a drag cancels the pending click.</summary>
    protected void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.pointerDrag is null) return;
        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, eventSystem.pixelDragThreshold, data.useDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold)
        => !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>A press on something that is not the selection (nor selectable) clears the selection.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (!ReferenceEquals(selectHandler, eventSystem.currentSelectedGameObject)) eventSystem.SetSelectedGameObject(null, pointerEvent);
    }

    /// <summary>Ends presses and drags in progress and sends exits (when the module stops).</summary>
    protected void ClearSelection()
    {
        var data = GetBaseEventData();
        foreach (var pointer in pointers.Values) HandlePointerExitAndEnter(pointer, null);
        pointers.Clear();
        eventSystem.SetSelectedGameObject(null, data);
    }

    public override void DeactivateModule() => ClearSelection();
}
