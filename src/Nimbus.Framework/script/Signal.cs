namespace Event;

/// <summary>A signal whose listeners are <c>Action</c>.</summary>
public sealed class Signal : SignalBase
{
    public Signal() { }

    public Signal(int capacity) : base(capacity) { }

    public void AddListener(Action a, bool bInsertAtFirst = false) => AddDelegate(a, bInsertAtFirst);

    public void RemoveListener(Action a) => RemoveDelegate(a);

    public static Signal operator +(Signal signal, Action a)
    {
        signal.AddListener(a, false);
        return signal;
    }

    public static Signal operator -(Signal signal, Action a)
    {
        signal.RemoveListener(a);
        return signal;
    }

    public void Dispatch() => DispatchEach<Action>(listener => listener());

    public void DispatchSafe() => DispatchEachSafe<Action>(listener => listener());
}

/// <summary>A signal whose listeners are <c>Action{T}</c>.</summary>
public sealed class Signal<T> : SignalBase
{
    public Signal() { }

    public Signal(int capacity) : base(capacity) { }

    public void AddListener(Action<T> a, bool bInsertAtFirst = false) => AddDelegate(a, bInsertAtFirst);

    public void RemoveListener(Action<T> a) => RemoveDelegate(a);

    public static Signal<T> operator +(Signal<T> signal, Action<T> a)
    {
        signal.AddListener(a, false);
        return signal;
    }

    public static Signal<T> operator -(Signal<T> signal, Action<T> a)
    {
        signal.RemoveListener(a);
        return signal;
    }

    public void Dispatch(T t1) => DispatchEach<Action<T>>(listener => listener(t1));

    public void DispatchSafe(T t1) => DispatchEachSafe<Action<T>>(listener => listener(t1));
}

/// <summary>A signal whose listeners are <c>Action{T1, T2}</c>.</summary>
public sealed class Signal<T1, T2> : SignalBase
{
    public Signal() { }

    public Signal(int capacity) : base(capacity) { }

    public void AddListener(Action<T1, T2> a, bool bInsertAtFirst = false) => AddDelegate(a, bInsertAtFirst);

    public void RemoveListener(Action<T1, T2> a) => RemoveDelegate(a);

    public static Signal<T1, T2> operator +(Signal<T1, T2> signal, Action<T1, T2> a)
    {
        signal.AddListener(a, false);
        return signal;
    }

    public static Signal<T1, T2> operator -(Signal<T1, T2> signal, Action<T1, T2> a)
    {
        signal.RemoveListener(a);
        return signal;
    }

    public void Dispatch(T1 t1, T2 t2) => DispatchEach<Action<T1, T2>>(listener => listener(t1, t2));

    public void DispatchSafe(T1 t1, T2 t2) => DispatchEachSafe<Action<T1, T2>>(listener => listener(t1, t2));
}

/// <summary>A signal whose listeners are <c>Action{T1, T2, T3}</c>.</summary>
public sealed class Signal<T1, T2, T3> : SignalBase
{
    public Signal() { }

    public Signal(int capacity) : base(capacity) { }

    public void AddListener(Action<T1, T2, T3> a, bool bInsertAtFirst = false) => AddDelegate(a, bInsertAtFirst);

    public void RemoveListener(Action<T1, T2, T3> a) => RemoveDelegate(a);

    public static Signal<T1, T2, T3> operator +(Signal<T1, T2, T3> signal, Action<T1, T2, T3> a)
    {
        signal.AddListener(a, false);
        return signal;
    }

    public static Signal<T1, T2, T3> operator -(Signal<T1, T2, T3> signal, Action<T1, T2, T3> a)
    {
        signal.RemoveListener(a);
        return signal;
    }

    public void Dispatch(T1 t1, T2 t2, T3 t3) => DispatchEach<Action<T1, T2, T3>>(listener => listener(t1, t2, t3));

    public void DispatchSafe(T1 t1, T2 t2, T3 t3) => DispatchEachSafe<Action<T1, T2, T3>>(listener => listener(t1, t2, t3));
}

/// <summary>A signal whose listeners are <c>Action{T1, T2, T3, T4}</c>.</summary>
public sealed class Signal<T1, T2, T3, T4> : SignalBase
{
    public Signal() { }

    public Signal(int capacity) : base(capacity) { }

    public void AddListener(Action<T1, T2, T3, T4> a, bool bInsertAtFirst = false) => AddDelegate(a, bInsertAtFirst);

    public void RemoveListener(Action<T1, T2, T3, T4> a) => RemoveDelegate(a);

    public static Signal<T1, T2, T3, T4> operator +(Signal<T1, T2, T3, T4> signal, Action<T1, T2, T3, T4> a)
    {
        signal.AddListener(a, false);
        return signal;
    }

    public static Signal<T1, T2, T3, T4> operator -(Signal<T1, T2, T3, T4> signal, Action<T1, T2, T3, T4> a)
    {
        signal.RemoveListener(a);
        return signal;
    }

    public void Dispatch(T1 t1, T2 t2, T3 t3, T4 t4) => DispatchEach<Action<T1, T2, T3, T4>>(listener => listener(t1, t2, t3, t4));

    public void DispatchSafe(T1 t1, T2 t2, T3 t3, T4 t4) => DispatchEachSafe<Action<T1, T2, T3, T4>>(listener => listener(t1, t2, t3, t4));
}
