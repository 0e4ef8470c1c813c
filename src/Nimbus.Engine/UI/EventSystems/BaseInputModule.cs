using Nimbus.Engine.UI;

namespace Nimbus.Engine.EventSystems;

/// <summary>Turns input into events; the event system on the same object runs the active module each frame.</summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : UIBehaviour
{
    private AxisEventData? axisData;
    private BaseEventData? baseData;
    protected readonly List<RaycastResult> m_RaycastResultCache = new();

    protected EventSystem eventSystem => GetComponent<EventSystem>()!;

    public abstract void Process();

    public virtual bool IsModuleSupported() => true;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    /// <summary>The nearest valid hit.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var hit in candidates)
            if (hit.gameObject is not null) return hit;
        return default;
    }

    protected AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        axisData ??= new AxisEventData(eventSystem);
        axisData.Reset();
        axisData.moveVector = new System.Numerics.Vector2(x, y);
        axisData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return axisData;
    }

    protected BaseEventData GetBaseEventData()
    {
        baseData ??= new BaseEventData(eventSystem);
        baseData.Reset();
        return baseData;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone)
    {
        if (x * x + y * y < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is an ancestor of (or is) both.</summary>
    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 is null || g2 is null) return null;
        for (var t1 = g1.transform; t1 is not null; t1 = t1.parent)
            for (var t2 = g2.transform; t2 is not null; t2 = t2.parent)
                if (ReferenceEquals(t1, t2)) return t1.gameObject;
        return null;
    }

    /// <summary>Sends exit to what the pointer left and enter to what it entered, stopping at their common ancestor.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnterTarget)
    {
        if (newEnterTarget is null || data.pointerEnter is null)
        {
            foreach (var h in data.hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (newEnterTarget is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.pointerEnter, newEnterTarget)) return;
        var commonRoot = FindCommonRoot(data.pointerEnter, newEnterTarget);
        if (Object.IsAlive(data.pointerEnter))
        {
            for (var t = data.pointerEnter!.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget.transform; t is not null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }
}
