using Nimbus.Engine.Assets;
using Nimbus.Engine.Events;
using Nimbus.Engine.EventSystems;

namespace Nimbus.Engine.UI;

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None, Fade }

    public class ToggleEvent : EngineEvent<bool> { }

    private bool on;
    private ToggleGroup? toggleGroup;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic { get; set; }

    public ToggleEvent onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    /// <summary>Changes the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(toggleGroup, false);
        PlayEffect(true);
    }

    public override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        toggleGroup?.UnregisterToggle(this);
        if (setMemberValue) toggleGroup = newGroup;
        if (newGroup is not null && IsActive()) newGroup.RegisterToggle(this);
        if (newGroup is not null && on && IsActive()) newGroup.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback)
    {
        if (on == value) return;
        on = value;
        if (toggleGroup is not null && toggleGroup.isActiveAndEnabled && IsActive())
        {
            // A group that may not be empty keeps its last toggle on.
            if (on || (!toggleGroup.AnyTogglesOn() && !toggleGroup.allowSwitchOff))
            {
                on = true;
                toggleGroup.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(on);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is null || !IsAlive(graphic)) return;
        graphic.CrossFadeAlpha(on ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected static new readonly FieldTable<Toggle> Stored = Selectable.Stored.Extend<Toggle>()
        .Bool("isOn", t => t.on, (t, v) => t.on = v)
        .Enum("toggleTransition", t => t.toggleTransition, (t, v) => t.toggleTransition = v)
        .Object<Graphic>("graphic", t => t.graphic, (t, v) => t.graphic = v)
        .Object<ToggleGroup>("group", t => t.toggleGroup, (t, v) => t.toggleGroup = v);

    public override FieldTable storedFields => Stored;
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : UIBehaviour, ISerializedComponent
{
    private readonly List<Toggle> toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!toggles.Contains(toggle)) throw new ArgumentException($"Toggle {toggle.name} is not part of ToggleGroup {name}", nameof(toggle));
        foreach (var other in toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle)) continue;
            if (sendCallback) other.isOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public Toggle? GetFirstActiveToggle() => toggles.Find(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }

    /// <summary>With switching off not allowed, turns the first toggle on when none is; with several on, keeps the first.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0)
        {
            toggles[0].isOn = true;
            NotifyToggleOn(toggles[0]);
        }
        var first = GetFirstActiveToggle();
        if (first is not null && ActiveToggles().Skip(1).Any()) NotifyToggleOn(first);
    }

    public override void Start() => EnsureValidState();

    public override void OnEnable() => EnsureValidState();

    private static readonly FieldTable<ToggleGroup> Stored = new FieldTable<ToggleGroup>()
        .Bool("allowSwitchOff", g => g.allowSwitchOff, (g, v) => g.allowSwitchOff = v);

    public FieldTable storedFields => Stored;
}
