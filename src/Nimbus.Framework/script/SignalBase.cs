namespace Event;

/// <summary>
/// An ordered list of listener actions of one signature, called in order on dispatch. Each action is
/// registered at most once. Used from one thread.
/// </summary>
public abstract class SignalBase
{
    protected Delegate?[] _methods;
    protected int _methodCount;

    protected SignalBase(int capacity = 10)
    {
        _methods = new Delegate?[Math.Max(0, capacity)];
    }

    public int GetListenerCount() => _methodCount;

    public void RemoveAllListeners()
    {
        Array.Clear(_methods);
        _methodCount = 0;
    }

    /// <summary>
    /// At the end: nothing when already registered. At the front: a registered action moves to the front,
    /// a new one is put before the others.
    /// </summary>
    protected void AddDelegate(Delegate action, bool bInsertAtFirst)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (bInsertAtFirst)
            InsertAtFirst(action);
        else if (IndexOf(action) < 0)
        {
            if (_methodCount == _methods.Length)
                Array.Resize(ref _methods, Grown());
            _methods[_methodCount++] = action;
        }
    }

    private void InsertAtFirst(Delegate action)
    {
        if (_methodCount > 0 && _methods[0]!.Equals(action))
            return;
        int existing = IndexOf(action);
        bool grows = existing < 0;
        var methods = new Delegate?[grows && _methodCount == _methods.Length ? Grown() : _methods.Length];
        methods[0] = action;
        int to = 1;
        for (int i = 0; i < _methodCount; i++)
        {
            if (i != existing)
                methods[to++] = _methods[i];
        }
        _methods = methods;
        if (grows)
            _methodCount++;
    }

    protected void RemoveDelegate(Delegate action)
    {
        int index = IndexOf(action);
        if (index < 0)
            return;
        _methodCount--;
        Array.Copy(_methods, index + 1, _methods, index, _methodCount - index);
        _methods[_methodCount] = null;
    }

    private int IndexOf(Delegate action)
    {
        for (int i = 0; i < _methodCount; i++)
        {
            if (_methods[i]!.Equals(action))
                return i;
        }
        return -1;
    }

    private int Grown() => Math.Max(1, _methods.Length * 2);

    /// <summary>Calls <paramref name="invoke"/> on each listener present, over the count taken at the start.</summary>
    protected void DispatchEach<TAction>(Action<TAction> invoke) where TAction : Delegate
    {
        int count = _methodCount;
        for (int i = 0; i < count; i++)
        {
            if (_methods[i] is TAction listener)
                invoke(listener);
        }
    }

    /// <summary>As <see cref="DispatchEach{TAction}"/>; a failing listener is logged as an error and ends the dispatch.</summary>
    protected void DispatchEachSafe<TAction>(Action<TAction> invoke) where TAction : Delegate
    {
        try
        {
            DispatchEach(invoke);
        }
        catch (Exception e)
        {
            Nimbus.Framework.MyLog.LogError("signal listener failed: " + e);
        }
    }
}
