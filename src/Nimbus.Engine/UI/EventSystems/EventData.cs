using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.EventSystems;

/// <summary>What every event carries: the event system, the input module, and whether a handler used it.</summary>
public class BaseEventData
{
    private readonly EventSystem system;

    public BaseEventData(EventSystem eventSystem) => system = eventSystem;

    public EventSystem eventSystem => system;

    public BaseInputModule? currentInputModule => system.currentInputModule;

    public GameObject? selectedObject
    {
        get => system.currentSelectedGameObject;
        set => system.SetSelectedGameObject(value, this);
    }

    public bool used { get; private set; }

    public void Use() => used = true;

    public virtual void Reset() => used = false;
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation move (arrow keys).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}

/// <summary>
/// One pointer (a mouse button or a finger): where it is and was pressed, what it is over, pressing and dragging,
/// and click counting. Positions are screen pixels from the bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    private GameObject? press;

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>The object the pointer is over (the nearest that handles enter/exit).</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that received the press; setting it remembers the previous one for click counting.</summary>
    public GameObject? pointerPress
    {
        get => press;
        set
        {
            if (ReferenceEquals(press, value)) return;
            lastPress = press;
            press = value;
        }
    }

    public GameObject? lastPress { get; private set; }

    /// <summary>The object under the pointer when it was pressed, whether or not it handles presses.</summary>
    public GameObject? rawPointerPress { get; set; }

    public GameObject? pointerDrag { get; set; }

    public GameObject? pointerClick { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Every object the pointer is over, from the hit up to where enter/exit stops.</summary>
    public List<GameObject> hovered { get; } = new();

    public bool eligibleForClick { get; set; }

    /// <summary>-1, -2, -3 for the left, right and middle mouse button; 0 and up for fingers.</summary>
    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    public int clickCount { get; set; }

    public Vector2 scrollDelta { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString()
        => $"pointer {pointerId} at {position} delta {delta} press {pointerPress?.name ?? "-"} enter {pointerEnter?.name ?? "-"} drag {(dragging ? pointerDrag?.name : "-")}";
}
