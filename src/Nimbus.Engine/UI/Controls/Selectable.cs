using Nimbus.Engine.Assets;
using System.Numerics;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>
/// Base of the interactive controls: interactable (also through canvas groups), the visual state (normal,
/// highlighted, pressed, selected, disabled) shown by tinting or swapping the target graphic, selection on press,
/// and arrow-key navigation to the nearest control in a direction.
/// </summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler, ISerializedComponent
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<Selectable> selectables = new();
    }

    private static State S => EngineRun.Current.selectables;

    public enum Transition { None, ColorTint, SpriteSwap }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private static List<Selectable> selectables => S.selectables;

    private Navigation navigationValue = Navigation.defaultNavigation;
    private Transition transitionValue = Transition.ColorTint;
    private ColorBlock colorBlock = ColorBlock.defaultColorBlock;
    private SpriteState sprites;
    private Graphic? target;
    private bool interactableValue = true;
    private bool groupsAllowInteraction = true;

    public static IReadOnlyList<Selectable> allSelectablesArray => selectables;

    public Navigation navigation { get => navigationValue; set => navigationValue = value; }

    public Transition transition { get => transitionValue; set { transitionValue = value; OnSetProperty(); } }

    public ColorBlock colors { get => colorBlock; set { colorBlock = value; OnSetProperty(); } }

    public SpriteState spriteState { get => sprites; set { sprites = value; OnSetProperty(); } }

    /// <summary>The graphic that shows the state; found on the same object when not set.</summary>
    public Graphic? targetGraphic { get => target; set { target = value; OnSetProperty(); } }

    public Image? image { get => target as Image; set => targetGraphic = value; }

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject))
                es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => groupsAllowInteraction && interactableValue;

    public override void Awake() => target ??= GetComponent<Graphic>();

    public override void OnEnable()
    {
        if (!selectables.Contains(this)) selectables.Add(this);
        UpdateGroups();
        if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) hasSelection = true;
        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    public override void OnDisable()
    {
        selectables.Remove(this);
        isPointerInside = isPointerDown = hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    public override void OnCanvasGroupChanged()
    {
        bool before = groupsAllowInteraction;
        UpdateGroups();
        if (before != groupsAllowInteraction) OnSetProperty();
    }

    public override void OnTransformParentChanged() => OnCanvasGroupChanged();

    private void UpdateGroups()
    {
        CanvasGroup.Evaluate(transform, out _, out bool groupsInteractable);
        groupsAllowInteraction = groupsInteractable;
    }

    private void OnSetProperty()
    {
        if (isActiveAndEnabled) DoStateTransition(currentSelectionState, false);
    }

    protected void EvaluateAndTransitionToSelectionState()
    {
        if (IsActive() && IsInteractable()) DoStateTransition(currentSelectionState, false);
    }

    /// <summary>Shows a state on the target graphic, fading unless <paramref name="instant"/>.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!isActiveAndEnabled && !instant) return;
        switch (transitionValue)
        {
            case Transition.ColorTint:
                if (target is null || !IsAlive(target)) return;
                var tint = state switch
                {
                    SelectionState.Highlighted => colorBlock.highlightedColor,
                    SelectionState.Pressed => colorBlock.pressedColor,
                    SelectionState.Selected => colorBlock.selectedColor,
                    SelectionState.Disabled => colorBlock.disabledColor,
                    _ => colorBlock.normalColor,
                };
                target.CrossFadeColor(tint * colorBlock.colorMultiplier, instant ? 0f : colorBlock.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                if (image is not { } img) return;
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => sprites.highlightedSprite,
                    SelectionState.Pressed => sprites.pressedSprite,
                    SelectionState.Selected => sprites.selectedSprite,
                    SelectionState.Disabled => sprites.disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    /// <summary>Makes this control the event system's selection.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && navigationValue.mode != Navigation.Mode.None && EventSystem.current is { } es)
            es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is null || !next.IsActive()) return;
        eventData.selectedObject = next.gameObject;
    }

    public virtual Selectable? FindSelectableOnLeft() => Find(navigationValue.selectOnLeft, Navigation.Mode.Horizontal, -Vector3.UnitX);
    public virtual Selectable? FindSelectableOnRight() => Find(navigationValue.selectOnRight, Navigation.Mode.Horizontal, Vector3.UnitX);
    public virtual Selectable? FindSelectableOnUp() => Find(navigationValue.selectOnUp, Navigation.Mode.Vertical, Vector3.UnitY);
    public virtual Selectable? FindSelectableOnDown() => Find(navigationValue.selectOnDown, Navigation.Mode.Vertical, -Vector3.UnitY);

    private Selectable? Find(Selectable? explicitTarget, Navigation.Mode axis, Vector3 localDirection)
    {
        if (navigationValue.mode == Navigation.Mode.Explicit) return explicitTarget;
        if ((navigationValue.mode & axis) == 0) return null;
        return FindSelectable(Vector3.Transform(localDirection, transform.rotation));
    }

    /// <summary>The nearest other control in a world direction, favouring those straight ahead.</summary>
    public Selectable? FindSelectable(Vector3 direction)
    {
        direction = Vector3.Normalize(direction);
        var from = EdgePoint(direction);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in selectables)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s.navigationValue.mode == Navigation.Mode.None) continue;
            var center = s.transform is RectTransform r ? s.transform.TransformPoint(new Vector3(r.rect.center, 0f)) : s.transform.position;
            var toward = center - from;
            float dot = Vector3.Dot(direction, toward);
            if (dot <= 0f) continue;
            float score = dot / toward.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private Vector3 EdgePoint(Vector3 worldDirection)
    {
        if (transform is not RectTransform rect) return transform.position;
        var local = Vector3.Transform(worldDirection, Quaternion.Inverse(transform.rotation));
        var r = rect.rect;
        var edge = new Vector3(r.center.X + r.width * 0.5f * Math.Sign(local.X), r.center.Y + r.height * 0.5f * Math.Sign(local.Y), 0f);
        return transform.TransformPoint(edge);
    }

    protected static readonly FieldTable<Selectable> Stored = new FieldTable<Selectable>()
        .Bool("interactable", s => s.interactableValue, (s, v) => s.interactableValue = v)
        .Enum("transition", s => s.transitionValue, (s, v) => s.transitionValue = v)
        .Enum("navigation", s => s.navigationValue.mode, (s, v) => s.navigationValue.mode = v)
        .Object<Selectable>("selectOnUp", s => s.navigationValue.selectOnUp, (s, v) => s.navigationValue.selectOnUp = v)
        .Object<Selectable>("selectOnDown", s => s.navigationValue.selectOnDown, (s, v) => s.navigationValue.selectOnDown = v)
        .Object<Selectable>("selectOnLeft", s => s.navigationValue.selectOnLeft, (s, v) => s.navigationValue.selectOnLeft = v)
        .Object<Selectable>("selectOnRight", s => s.navigationValue.selectOnRight, (s, v) => s.navigationValue.selectOnRight = v)
        .Color("normalColor", s => s.colorBlock.normalColor, (s, v) => s.colorBlock.normalColor = v)
        .Color("highlightedColor", s => s.colorBlock.highlightedColor, (s, v) => s.colorBlock.highlightedColor = v)
        .Color("pressedColor", s => s.colorBlock.pressedColor, (s, v) => s.colorBlock.pressedColor = v)
        .Color("selectedColor", s => s.colorBlock.selectedColor, (s, v) => s.colorBlock.selectedColor = v)
        .Color("disabledColor", s => s.colorBlock.disabledColor, (s, v) => s.colorBlock.disabledColor = v)
        .Float("colorMultiplier", s => s.colorBlock.colorMultiplier, (s, v) => s.colorBlock.colorMultiplier = v)
        .Float("fadeDuration", s => s.colorBlock.fadeDuration, (s, v) => s.colorBlock.fadeDuration = v)
        .Object<Sprite>("highlightedSprite", s => s.sprites.highlightedSprite, (s, v) => s.sprites.highlightedSprite = v)
        .Object<Sprite>("pressedSprite", s => s.sprites.pressedSprite, (s, v) => s.sprites.pressedSprite = v)
        .Object<Sprite>("selectedSprite", s => s.sprites.selectedSprite, (s, v) => s.sprites.selectedSprite = v)
        .Object<Sprite>("disabledSprite", s => s.sprites.disabledSprite, (s, v) => s.sprites.disabledSprite = v)
        .Object<Graphic>("targetGraphic", s => s.target, (s, v) => s.target = v);

    /// <summary>The stored fields; a derived control answers its own table, which starts with these.</summary>
    public virtual FieldTable storedFields => Stored;
}
