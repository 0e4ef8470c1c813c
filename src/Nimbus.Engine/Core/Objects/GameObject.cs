namespace Nimbus.Engine;

/// <summary>A scene object: a name, an active flag, a render layer, a tag, one transform and its components.</summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> components = new(4);
    private Transform objectTransform;
    private bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal Scene owningScene;

    /// <summary>Render layer, 0 to 31 (see <see cref="LayerMask"/>).</summary>
    public int layer;

    public string tag = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, Type.EmptyTypes) { }

    /// <summary>Creates an active root object in the active scene with the given components (a RectTransform in the list becomes its transform).</summary>
    public GameObject(string name, params Type[] componentTypes)
    {
        this.name = name;
        objectTransform = Array.IndexOf(componentTypes, typeof(RectTransform)) >= 0 ? new RectTransform() : new Transform();
        objectTransform.Attach(this);
        components.Add(objectTransform);
        activeInHierarchyFlag = true;
        owningScene = SceneManager.GetActiveScene();
        owningScene.roots.Add(this);
        foreach (var type in componentTypes)
            if (!typeof(Transform).IsAssignableFrom(type)) AddComponent(type);
    }

    public Transform transform => objectTransform;

    public GameObject gameObject => this;

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInHierarchyFlag;

    /// <summary>The scene the object belongs to.</summary>
    public Scene scene => owningScene;

    public bool CompareTag(string otherTag) => tag == otherTag;

    /// <summary>Activates or deactivates the object; components below get Awake/OnEnable or OnDisable as their activity changes.</summary>
    public void SetActive(bool value)
    {
        if (isDestroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        var parent = objectTransform.parent;
        UpdateActivity(parent is null || parent.gameObject.activeInHierarchyFlag);
    }

    /// <summary>Recomputes activity after a change of own flag or parent; runs the life-cycle calls of what changed.</summary>
    internal void UpdateActivity(bool parentActive)
    {
        bool now = activeSelfFlag && parentActive;
        if (now == activeInHierarchyFlag) return;
        if (now) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; it gets Awake (and OnEnable) now when the object is active, else when it first becomes active.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (isDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{name}'.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && objectTransform is not RectTransform) ReplaceTransform(new RectTransform());
            return objectTransform;
        }
        foreach (var required in RequireComponentAttribute.For(type))
            if (GetComponent(required) is null) AddComponent(required);

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        components.Add(component);
        if (component is MonoBehaviour behaviour) Lifecycle.Added(behaviour);
        return component;
    }

    private void ReplaceTransform(Transform replacement)
    {
        var old = objectTransform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        components[components.IndexOf(old)] = replacement;
        objectTransform = replacement;
        old.isDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t) results.Add(t);
    }

    /// <summary>First component of type T on this object or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in objectTransform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return;
        foreach (var c in components)
            if (c is T t) results.Add(t);
        foreach (var child in objectTransform.children) child.gameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>First component of type T on this object or above.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = objectTransform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchyFlag) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = objectTransform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchyFlag) continue;
            foreach (var c in t.gameObject.components)
                if (c is T found) list.Add(found);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Finds an active object by name, or by a path of names separated by '/' (a leading '/' anchors the path at a root).
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        bool anchored = nameOrPath[0] == '/';
        var path = anchored ? nameOrPath[1..] : nameOrPath;
        int slash = path.IndexOf('/');
        foreach (var root in SceneManager.AllRootObjects())
        {
            if (!root.activeInHierarchyFlag) continue;
            Transform? hit;
            if (slash < 0) hit = anchored ? (root.name == path ? root.transform : null) : FindNamed(root.transform, path);
            else if (anchored) hit = root.name == path[..slash] ? root.transform.Find(path[(slash + 1)..]) : null;
            else hit = FindPathBelow(root.transform, path[..slash], path[(slash + 1)..]);
            if (hit is not null && hit.gameObject.activeInHierarchyFlag) return hit.gameObject;
        }
        return null;
    }

    private static Transform? FindNamed(Transform t, string target)
    {
        if (!t.gameObject.activeInHierarchyFlag) return null;
        if (t.gameObject.name == target) return t;
        foreach (var child in t.children)
        {
            var hit = FindNamed(child, target);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Transform? FindPathBelow(Transform t, string first, string rest)
    {
        if (!t.gameObject.activeInHierarchyFlag) return null;
        if (t.gameObject.name == first)
        {
            var hit = t.Find(rest);
            if (hit is not null && hit.gameObject.activeInHierarchyFlag) return hit;
        }
        foreach (var child in t.children)
        {
            var hit = FindPathBelow(child, first, rest);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in FindGameObjectsWithTag(tag)) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in SceneManager.AllRootObjects()) CollectTagged(root, tag, list);
        return list.ToArray();
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.activeInHierarchyFlag) return;
        if (go.tag == tag) list.Add(go);
        foreach (var child in go.objectTransform.children) CollectTagged(child.gameObject, tag, list);
    }

    /// <summary>Calls the public or private method named <paramref name="methodName"/> on every component that has one.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!MessageDispatch.Send(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!");
    }

    internal override void DestroyNow() => Lifecycle.DestroyTree(this);
}

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }
