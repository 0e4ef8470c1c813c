namespace Nimbus.Engine.Events;

/// <summary>
/// A list of listeners that a control raises (a click, a value change). Listeners run in the order added;
/// one that throws is logged and the others still run; listeners added or removed while it is raised take
/// effect from the next raise.
/// </summary>
public abstract class EngineEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] listeners = Array.Empty<TDelegate>();

    public int listenerCount => listeners.Length;

    public void AddListener(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var grown = new TDelegate[listeners.Length + 1];
        listeners.CopyTo(grown, 0);
        grown[^1] = call;
        listeners = grown;
    }

    /// <summary>Removes the first listener equal to <paramref name="call"/>; nothing happens when there is none.</summary>
    public void RemoveListener(TDelegate call)
    {
        int i = Array.IndexOf(listeners, call);
        if (i < 0) return;
        var shrunk = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, shrunk, 0, i);
        Array.Copy(listeners, i + 1, shrunk, i, listeners.Length - i - 1);
        listeners = shrunk;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<TDelegate>();

    /// <summary>Calls every listener with <paramref name="args"/>; a static <paramref name="call"/> keeps raising free of allocations.</summary>
    protected void Raise<TArgs>(TArgs args, Action<TDelegate, TArgs> call)
    {
        foreach (var listener in listeners)
        {
            try { call(listener, args); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public class EngineEvent : EngineEventBase<Action>
{
    public void Invoke() => Raise(0, static (l, _) => l());
}

public class EngineEvent<T0> : EngineEventBase<Action<T0>>
{
    public void Invoke(T0 arg0) => Raise(arg0, static (l, a) => l(a));
}

public class EngineEvent<T0, T1> : EngineEventBase<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1) => Raise((arg0, arg1), static (l, a) => l(a.arg0, a.arg1));
}
