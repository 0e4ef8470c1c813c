using Nimbus.Engine.EventSystems;

namespace Nimbus.Engine.UI;

/// <summary>
/// What sliders and scroll bars share: a direction along one axis of their rectangle, dragging with the left
/// button from the first pixel, arrow keys along the axis that step the value, and visuals that follow the value
/// and the rectangle's size.
/// </summary>
public abstract class AxisControl : Selectable, IInitializePotentialDragHandler
{
    /// <summary>The direction as left-to-right 0, right-to-left 1, bottom-to-top 2, top-to-bottom 3.</summary>
    private protected abstract int directionIndex { get; }

    private protected int axis => directionIndex < 2 ? 0 : 1;

    private protected bool reverse => directionIndex is 1 or 3;

    /// <summary>Re-applies the value (clamping it) without notifying, and updates the visuals.</summary>
    private protected abstract void Refresh();

    private protected abstract void UpdateVisuals();

    /// <summary>Moves the value one step up (+1) or down (-1).</summary>
    private protected abstract void Step(int sign);

    public override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    public override void OnRectTransformDimensionsChange() => UpdateVisuals();

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private protected bool MayDrag(PointerEventData eventData)
        => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public override void OnMove(AxisEventData eventData)
    {
        bool alongAxis = axis == 0
            ? eventData.moveDir is MoveDirection.Left or MoveDirection.Right
            : eventData.moveDir is MoveDirection.Up or MoveDirection.Down;
        if (!IsActive() || !IsInteractable() || !alongAxis)
        {
            base.OnMove(eventData);
            return;
        }
        bool increase = eventData.moveDir is MoveDirection.Right or MoveDirection.Up;
        Step(increase ^ reverse ? 1 : -1);
    }
}
