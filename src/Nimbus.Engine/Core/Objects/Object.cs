namespace Nimbus.Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to <c>null</c> through
/// <c>==</c> and converts to <c>false</c>, so callers can keep stale references safely.
/// </summary>
public class Object
{
    private static int nextInstanceId;

    private readonly int instanceId = Interlocked.Increment(ref nextInstanceId);
    private string objectName = "";

    /// <summary>Set once the object is gone; it then equals <c>null</c>.</summary>
    internal bool isDestroyed;

    /// <summary>
    /// Makes copies for <see cref="Instantiate(Object, Transform?)"/>. The copy of a scene object tree must come back
    /// with its root inactive; Instantiate then names, parents and activates it.
    /// </summary>
    public static ObjectCloner? cloner = Assets.ObjectCopier.Copy;

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public int GetInstanceID() => instanceId;

    /// <summary>True when <paramref name="obj"/> is a live, not yet destroyed object.</summary>
    public static bool IsAlive(Object? obj) => obj is not null && !obj.isDestroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aliveA = IsAlive(a), aliveB = IsAlive(b);
        if (!aliveA || !aliveB) return !aliveA && !aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? obj) => IsAlive(obj);

    public override bool Equals(object? other) => other is Object o ? ReferenceEquals(this, o) : other is null && !IsAlive(this);
    public override int GetHashCode() => instanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the frame, or <paramref name="t"/> seconds of game time from now.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (!IsAlive(obj)) return;
        EngineRun.Current.destroyQueue.Schedule(obj!, t);
    }

    /// <summary>Destroys the object now, with the usual OnDisable/OnDestroy calls.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>Keeps a root scene object (or the object of a component on one) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (!IsAlive(go)) return;
        if (go!.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root GameObjects or components on root GameObjects.");
            return;
        }
        SceneManager.MoveToPersistentScene(go);
    }

    public static T Instantiate<T>(T original) where T : Object => (T)Instantiate((Object)original, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => (T)Instantiate((Object)original, parent);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : Object
    {
        var copy = (T)Instantiate((Object)original, parent, activate: false);
        var go = RootOf(copy);
        if (go is not null)
        {
            go.transform.position = position;
            go.transform.rotation = rotation;
        }
        Activate(copy, original);
        return copy;
    }

    /// <summary>Copies <paramref name="original"/>; a scene object tree is copied whole and placed under <paramref name="parent"/> keeping its local pose.</summary>
    public static Object Instantiate(Object original, Transform? parent) => Instantiate(original, parent, activate: true);

    private static Object Instantiate(Object original, Transform? parent, bool activate)
    {
        if (!IsAlive(original)) throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        var make = cloner ?? throw new InvalidOperationException("No object cloner is installed; Instantiate needs the asset runtime.");
        var copy = make(original);
        copy.name = original.name + "(Clone)";
        var go = RootOf(copy);
        if (go is not null && parent is not null) go.transform.SetParent(parent, false);
        if (activate) Activate(copy, original);
        return copy;
    }

    private static GameObject? RootOf(Object copy) => copy switch { GameObject g => g, Component c => c.gameObject, _ => null };

    private static void Activate(Object copy, Object original)
    {
        var go = RootOf(copy);
        var source = RootOf(original);
        if (go is not null) go.SetActive(source?.activeSelf ?? true);
    }

    /// <summary>First live object of type <typeparamref name="T"/> in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SceneManager.AllRootObjects())
        {
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var all = new List<T>();
        foreach (var go in SceneManager.AllRootObjects()) all.AddRange(go.GetComponentsInChildren<T>(includeInactive));
        return all.ToArray();
    }

    /// <summary>Tears the object down now. Scene objects and components override this with their life cycle.</summary>
    internal virtual void DestroyNow()
    {
        isDestroyed = true;
        OnObjectDestroyed();
    }

    /// <summary>Releases what a destroyed asset holds (textures, meshes...). Called once.</summary>
    protected internal virtual void OnObjectDestroyed() { }
}

/// <summary>Makes a copy of an object; see <see cref="Object.cloner"/>.</summary>
public delegate Object ObjectCloner(Object original);
