namespace Nimbus.Engine;

/// <summary>Something attached to a scene object.</summary>
public class Component : Object
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => owner?.name ?? base.name;
        set { if (owner is not null) owner.name = value; else base.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal void Attach(GameObject go) => owner = go;

    public bool CompareTag(string otherTag) => gameObject.tag == otherTag;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.SendMessage(methodName, value, options);

    internal override void DestroyNow()
    {
        if (this is Transform)
        {
            Debug.LogError($"Can't destroy Transform component of '{name}'. Destroy the GameObject instead.");
            return;
        }
        Lifecycle.DestroyComponent(this);
    }
}

/// <summary>A component that can be switched on and off.</summary>
public class Behaviour : Component
{
    private bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (this is MonoBehaviour behaviour && !isDestroyed) Lifecycle.EnabledChanged(behaviour);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && !isDestroyed && gameObject.activeInHierarchyFlag;
}

/// <summary>Adds the listed components first whenever the marked component is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    private static readonly Dictionary<Type, Type[]> cache = new();

    public RequireComponentAttribute(Type requiredComponent) => m_Type0 = requiredComponent;

    public RequireComponentAttribute(Type requiredComponent, Type requiredComponent2) : this(requiredComponent) => m_Type1 = requiredComponent2;

    public Type m_Type0 { get; }
    public Type? m_Type1 { get; }

    internal static Type[] For(Type componentType)
    {
        lock (cache)
        {
            if (cache.TryGetValue(componentType, out var known)) return known;
            var list = new List<Type>();
            foreach (RequireComponentAttribute a in componentType.GetCustomAttributes(typeof(RequireComponentAttribute), true))
            {
                list.Add(a.m_Type0);
                if (a.m_Type1 is not null) list.Add(a.m_Type1);
            }
            return cache[componentType] = list.ToArray();
        }
    }
}
