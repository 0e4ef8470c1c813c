namespace Nimbus.Engine;

/// <summary>The component life cycle: activation, enabling, destruction, and guarded callback calls.</summary>
internal static class Lifecycle
{
    internal static void Added(MonoBehaviour behaviour)
    {
        behaviour.frameCallbacks = FrameCallbacksOf.Type(behaviour.GetType());
        EngineRun.Current.behaviours.Add(behaviour);
        var go = behaviour.gameObject;
        if (!go.activeInHierarchyFlag) return;
        Wake(behaviour);
        if (behaviour.enabled && go.activeInHierarchyFlag && !behaviour.isDestroyed) EnableNow(behaviour);
    }

    internal static void EnabledChanged(MonoBehaviour behaviour)
    {
        if (!behaviour.gameObject.activeInHierarchyFlag) return;
        if (behaviour.enabled)
        {
            Wake(behaviour);
            EnableNow(behaviour);
        }
        else DisableNow(behaviour);
    }

    internal static void Activate(GameObject go)
    {
        go.activeInHierarchyFlag = true;
        var components = go.components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (!go.activeInHierarchyFlag) return;
            if (components[i] is not MonoBehaviour behaviour || behaviour.isDestroyed) continue;
            Wake(behaviour);
            if (behaviour.enabled && go.activeInHierarchyFlag && !behaviour.isDestroyed) EnableNow(behaviour);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!go.activeInHierarchyFlag) return;
            children[i].gameObject.UpdateActivity(true);
        }
    }

    internal static void Deactivate(GameObject go)
    {
        go.activeInHierarchyFlag = false;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MonoBehaviour behaviour) continue;
            DisableNow(behaviour);
            Coroutines.StopAll(behaviour);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.UpdateActivity(false);
    }

    internal static void DestroyComponent(Component component)
    {
        if (component.isDestroyed) return;
        if (component is MonoBehaviour behaviour) TearDown(behaviour);
        component.gameObject.components.Remove(component);
        component.isDestroyed = true;
        component.OnObjectDestroyed();
    }

    internal static void DestroyTree(GameObject go)
    {
        if (go.isDestroyed) return;
        if (go.activeInHierarchyFlag) Deactivate(go);
        var parent = go.transform.parent;
        DestroyRecursive(go);
        go.transform.DetachOnDestroy();
        if (parent is not null) NotifyChildrenChanged(parent.gameObject);
    }

    private static void DestroyRecursive(GameObject go)
    {
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.isDestroyed) continue;
            if (component is MonoBehaviour behaviour) TearDown(behaviour);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) DestroyRecursive(children[i].gameObject);
        foreach (var component in components)
        {
            if (component.isDestroyed) continue;
            component.isDestroyed = true;
            component.OnObjectDestroyed();
        }
        go.isDestroyed = true;
    }

    private static void TearDown(MonoBehaviour behaviour)
    {
        DisableNow(behaviour);
        Coroutines.StopAll(behaviour);
        if (behaviour.awoken) Call(behaviour, Callback.OnDestroy);
        EngineRun.Current.behaviours.Remove(behaviour);
    }

    internal static void NotifyParentChanged(Transform t)
    {
        foreach (var c in t.gameObject.components.ToArray())
            if (c is MonoBehaviour b && !b.isDestroyed) Call(b, Callback.OnTransformParentChanged);
        foreach (var child in t.children.ToArray()) NotifyParentChanged(child);
    }

    internal static void NotifyChildrenChanged(GameObject go)
    {
        if (go.isDestroyed) return;
        foreach (var c in go.components.ToArray())
            if (c is MonoBehaviour b && !b.isDestroyed) Call(b, Callback.OnTransformChildrenChanged);
    }

    internal static void NotifyDimensionsChanged(GameObject go)
    {
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MonoBehaviour b && !b.isDestroyed) Call(b, Callback.OnRectTransformDimensionsChange);
    }

    private static void Wake(MonoBehaviour behaviour)
    {
        if (behaviour.awoken) return;
        behaviour.awoken = true;
        Call(behaviour, Callback.Awake);
    }

    private static void EnableNow(MonoBehaviour behaviour)
    {
        if (behaviour.enabledState) return;
        behaviour.enabledState = true;
        Call(behaviour, Callback.OnEnable);
    }

    private static void DisableNow(MonoBehaviour behaviour)
    {
        if (!behaviour.enabledState) return;
        behaviour.enabledState = false;
        Call(behaviour, Callback.OnDisable);
    }

    /// <summary>Calls one life-cycle method; an exception is logged with its stack and does not escape.</summary>
    internal static void Call(MonoBehaviour b, Callback callback, bool flag = false)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: b.Awake(); break;
                case Callback.OnEnable: b.OnEnable(); break;
                case Callback.Start: b.Start(); break;
                case Callback.Update: b.Update(); break;
                case Callback.LateUpdate: b.LateUpdate(); break;
                case Callback.FixedUpdate: b.FixedUpdate(); break;
                case Callback.OnGUI: b.OnGUI(); break;
                case Callback.OnDisable: b.OnDisable(); break;
                case Callback.OnDestroy: b.OnDestroy(); break;
                case Callback.OnApplicationPause: b.OnApplicationPause(flag); break;
                case Callback.OnApplicationFocus: b.OnApplicationFocus(flag); break;
                case Callback.OnApplicationQuit: b.OnApplicationQuit(); break;
                case Callback.OnRectTransformDimensionsChange: b.OnRectTransformDimensionsChange(); break;
                case Callback.OnTransformParentChanged: b.OnTransformParentChanged(); break;
                case Callback.OnTransformChildrenChanged: b.OnTransformChildrenChanged(); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, b);
        }
    }
}

internal enum Callback
{
    Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnGUI, OnDisable, OnDestroy,
    OnApplicationPause, OnApplicationFocus, OnApplicationQuit,
    OnRectTransformDimensionsChange, OnTransformParentChanged, OnTransformChildrenChanged,
}
