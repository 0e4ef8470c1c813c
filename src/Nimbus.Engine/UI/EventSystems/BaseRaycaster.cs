using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.EventSystems;

/// <summary>Finds what lies under a pointer for the event system; active raycasters register themselves.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<BaseRaycaster> active = new();
    }

    private static State S => EngineRun.Current.raycasters;

    private static List<BaseRaycaster> active => S.active;

    internal static IReadOnlyList<BaseRaycaster> all => active;

    /// <summary>Adds the hits under <paramref name="eventData"/>'s position to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera that sees what this raycaster hits; null for screen overlays.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Hits of raycasters with a higher value come first (overlay canvases use their sort order).</summary>
    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The outermost raycaster above this one (itself when none).</summary>
    public BaseRaycaster rootRaycaster
    {
        get
        {
            BaseRaycaster root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<BaseRaycaster>() is { } r) root = r;
            return root;
        }
    }

    public override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    public override void OnDisable() => active.Remove(this);

    public override string ToString() => $"{GetType().Name} on {name}";
}
