using System.Collections;

namespace Nimbus.Engine;

/// <summary>
/// A scripted component. The engine calls Awake when the object is first active, OnEnable/OnDisable as it is
/// switched on and off, Start before the first Update, then Update, LateUpdate, FixedUpdate and OnGUI each frame,
/// OnDestroy when it goes, and the application notifications. An exception in one call is logged and the frame goes on.
/// </summary>
public class MonoBehaviour : Behaviour
{
    internal bool awoken;
    internal bool enabledState;
    internal bool started;
    internal int registryIndex = -1;
    internal FrameCallbacks frameCallbacks;
    internal List<Coroutine>? routines;
    private Dictionary<string, List<Coroutine>>? invokes;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnGUI() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool pauseStatus) { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>The size of this object's rectangle changed.</summary>
    public virtual void OnRectTransformDimensionsChange() { }

    /// <summary>This object or one above it got a new parent.</summary>
    public virtual void OnTransformParentChanged() { }

    /// <summary>A child was added to or removed from this object.</summary>
    public virtual void OnTransformChildrenChanged() { }

    /// <summary>Runs <paramref name="routine"/> to its first yield now, then resumes it on later frames as its yields say.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineRun.Current.routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this) Coroutines.Stop(routine);
    }

    /// <summary>Stops the routine that was started from this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (routines is null) return;
        foreach (var r in routines.ToArray())
            if (r.IsStartedFrom(routine)) Coroutines.Stop(r);
    }

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls the method named <paramref name="methodName"/> on this component after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => AddInvoke(methodName, time, -1f);

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "the repeat rate must be positive");
        AddInvoke(methodName, time, repeatRate);
    }

    public void CancelInvoke()
    {
        if (invokes is null) return;
        foreach (var list in invokes.Values)
            foreach (var r in list) Coroutines.Stop(r);
        invokes.Clear();
    }

    public void CancelInvoke(string methodName)
    {
        if (invokes is null || !invokes.Remove(methodName, out var list)) return;
        foreach (var r in list) Coroutines.Stop(r);
    }

    public bool IsInvoking(string methodName)
        => invokes is not null && invokes.TryGetValue(methodName, out var list) && list.Exists(r => !r.finished);

    public bool IsInvoking() => invokes is not null && invokes.Values.Any(list => list.Exists(r => !r.finished));

    public static void print(object? message) => Debug.Log(message);

    private void AddInvoke(string methodName, float time, float repeatRate)
    {
        invokes ??= new Dictionary<string, List<Coroutine>>();
        if (!invokes.TryGetValue(methodName, out var list)) invokes[methodName] = list = new List<Coroutine>();
        list.RemoveAll(r => r.finished);
        list.Add(StartCoroutine(InvokeRoutine(methodName, time, repeatRate)));
    }

    private IEnumerator InvokeRoutine(string methodName, float time, float repeatRate)
    {
        if (time > 0f) yield return new WaitForSeconds(time);
        else yield return null;
        while (true)
        {
            if (!MessageDispatch.Invoke(this, methodName))
                Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            if (repeatRate <= 0f) yield break;
            yield return new WaitForSeconds(repeatRate);
        }
    }
}
