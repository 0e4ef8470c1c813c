namespace Nimbus.Engine.EventSystems;

/// <summary>
/// The input module for mouse and keyboard (touch is the mouse's left button): pointer events for three buttons,
/// the scroll wheel, and arrow keys, Return and Escape as move, submit and cancel for the selection.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    private float nextMoveTime;
    private MoveDirection lastMove = MoveDirection.None;

    /// <summary>Moves per second while an arrow key is held.</summary>
    public float inputActionsPerSecond { get; set; } = 10f;

    /// <summary>Seconds an arrow key is held before it repeats.</summary>
    public float repeatDelay { get; set; } = 0.5f;

    public override void Process()
    {
        bool used = SendUpdateEventToSelectedObject();
        if (eventSystem.sendNavigationEvents)
        {
            if (!used) used |= SendMoveEventToSelectedObject();
            if (!used) SendSubmitEventToSelectedObject();
        }
        ProcessMouseEvent();
    }

    private void ProcessMouseEvent()
    {
        var left = MouseButtonData(kMouseLeftId, PointerEventData.InputButton.Left, null);
        var right = MouseButtonData(kMouseRightId, PointerEventData.InputButton.Right, left);
        var middle = MouseButtonData(kMouseMiddleId, PointerEventData.InputButton.Middle, left);

        ProcessPress(left, StateOf(0));
        ProcessMove(left);
        ProcessDrag(left);
        ProcessPress(right, StateOf(1));
        ProcessDrag(right);
        ProcessPress(middle, StateOf(2));
        ProcessDrag(middle);

        if (left.IsScrolling())
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(target, left, ExecuteEvents.scrollHandler);
        }
    }

    private bool SendUpdateEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    private bool SendSubmitEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
        return data.used;
    }

    private bool SendMoveEventToSelectedObject()
    {
        float x = (Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        float y = (Input.GetKey(KeyCode.UpArrow) ? 1 : 0) - (Input.GetKey(KeyCode.DownArrow) ? 1 : 0);
        var direction = DetermineMoveDirection(x, y, 0.6f);
        float now = Time.unscaledTime;
        if (direction == MoveDirection.None)
        {
            lastMove = MoveDirection.None;
            return false;
        }
        bool fresh = direction != lastMove;
        if (!fresh && now < nextMoveTime) return false;
        nextMoveTime = now + (fresh ? repeatDelay : 1f / inputActionsPerSecond);
        lastMove = direction;
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return false;
        var data = GetAxisEventData(x, y, 0.6f);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.moveHandler);
        return data.used;
    }
}
