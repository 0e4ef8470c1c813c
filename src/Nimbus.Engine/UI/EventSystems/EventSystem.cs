using Nimbus.Engine.Assets;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.EventSystems;

/// <summary>
/// Runs the input module once per frame, keeps the current selection and orders raycast hits.
/// The last enabled event system is <see cref="current"/>.
/// </summary>
public class EventSystem : UIBehaviour, ISerializedComponent
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<EventSystem> systems = new();
    }

    private static State S => EngineRun.Current.eventSystems;

    private static List<EventSystem> systems => S.systems;
    private static readonly Comparison<RaycastResult> hitOrder = CompareHits;
    private GameObject? selected;
    private BaseEventData? dummyData;
    private BaseInputModule? module;

    public static EventSystem? current => systems.Count > 0 ? systems[^1] : null;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Send move, submit and cancel from the keyboard to the selection.</summary>
    public bool sendNavigationEvents { get; set; } = true;

    public GameObject? firstSelectedGameObject { get; set; }

    public GameObject? currentSelectedGameObject => Object.IsAlive(selected) ? selected : null;

    public BaseInputModule? currentInputModule => module;

    /// <summary>True while a selection change is being announced; a nested change is refused.</summary>
    public bool alreadySelecting { get; private set; }

    private BaseEventData baseEventDataCache => dummyData ??= new BaseEventData(this);

    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, baseEventDataCache);

    /// <summary>Moves the selection: the old object gets a deselect event, the new one a select event.</summary>
    public void SetSelectedGameObject(GameObject? go, BaseEventData pointer)
    {
        if (alreadySelecting)
        {
            Debug.LogError($"Attempting to select {go?.name} while already selecting an object.");
            return;
        }
        if (ReferenceEquals(currentSelectedGameObject, go)) return;
        alreadySelecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, pointer, ExecuteEvents.deselectHandler);
            selected = go;
            ExecuteEvents.Execute(selected, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            alreadySelecting = false;
        }
    }

    /// <summary>Every hit under the pointer from every active raycaster, nearest first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var raycasters = BaseRaycaster.all;
        for (int i = 0; i < raycasters.Count; i++)
        {
            if (!raycasters[i].IsActive()) continue;
            raycasters[i].Raycast(eventData, raycastResults);
        }
        raycastResults.Sort(hitOrder);
    }

    /// <summary>Whether the pointer (the left mouse button by default) is over an object that takes pointer events.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerInputModule.kMouseLeftId)
        => module is PointerInputModule pointers && pointers.IsPointerOverGameObject(pointerId);

    public override void OnEnable()
    {
        systems.Remove(this);
        systems.Add(this);
    }

    public override void OnDisable()
    {
        systems.Remove(this);
        module?.DeactivateModule();
        module = null;
    }

    public override void Start()
    {
        if (firstSelectedGameObject is not null && currentSelectedGameObject is null) SetSelectedGameObject(firstSelectedGameObject);
    }

    public override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        if (module is null || !module.isActiveAndEnabled)
        {
            module?.DeactivateModule();
            module = null;
            foreach (var c in gameObject.GetComponents<BaseInputModule>())
            {
                if (!c.isActiveAndEnabled || !c.IsModuleSupported()) continue;
                module = c;
                c.ActivateModule();
                break;
            }
        }
        module?.Process();
    }

    private static int CompareHits(RaycastResult lhs, RaycastResult rhs)
    {
        if (!ReferenceEquals(lhs.module, rhs.module) && lhs.module is not null && rhs.module is not null)
        {
            var lc = lhs.module.eventCamera;
            var rc = rhs.module.eventCamera;
            if (Object.IsAlive(lc) && Object.IsAlive(rc) && lc!.depth != rc!.depth) return rc.depth.CompareTo(lc.depth);
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority) return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority) return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
        }
        if (lhs.sortingLayer != rhs.sortingLayer) return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        if (lhs.sortingOrder != rhs.sortingOrder) return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (lhs.depth != rhs.depth && ReferenceEquals(lhs.module?.rootRaycaster, rhs.module?.rootRaycaster)) return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance) return lhs.distance.CompareTo(rhs.distance);
        return lhs.index.CompareTo(rhs.index);
    }

    public override string ToString() => $"EventSystem selected {currentSelectedGameObject?.name ?? "-"} module {module?.GetType().Name ?? "-"}";

    private static readonly FieldTable<EventSystem> Stored = new FieldTable<EventSystem>()
        .Int("pixelDragThreshold", e => e.pixelDragThreshold, (e, v) => e.pixelDragThreshold = v)
        .Bool("sendNavigationEvents", e => e.sendNavigationEvents, (e, v) => e.sendNavigationEvents = v)
        .Object<GameObject>("firstSelectedGameObject", e => e.firstSelectedGameObject, (e, v) => e.firstSelectedGameObject = v);

    public FieldTable storedFields => Stored;
}
