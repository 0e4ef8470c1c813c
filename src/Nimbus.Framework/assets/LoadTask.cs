using Nimbus.Engine;

namespace Nimbus.Framework.Assets;

/// <summary>
/// One named request for a bundle: its units (every dependency in manifest order, then its own
/// bundle last), the callbacks waiting for them and the number of holders.
/// </summary>
public sealed class LoadTask
{
    public string taskName;
    public List<LoadUnit> units = new();
    public bool isDone;
    public string error = "";
    public List<Action>? callbacks;
    public List<Action<string>>? errorCallbacks;
    public int useCount;
    public float DisposeTime;

    public LoadTask(string taskName) => this.taskName = taskName;

    /// <summary>One more holder; a task waiting to be unloaded is kept.</summary>
    public void AddRef()
    {
        useCount++;
        LoadManager.WaitForUnLoads.Remove(this);
        DisposeTime = 0;
    }

    public void MinusRef() => useCount--;

    /// <summary>Calls back now when the task has finished, else when it does.</summary>
    public void AddCallback(Action? callback, Action<string>? errorCallback)
    {
        if (isDone)
        {
            if (error.Length == 0) Invoke(callback);
            else Invoke(errorCallback, error);
            return;
        }
        if (callback is not null) (callbacks ??= new()).Add(callback);
        if (errorCallback is not null) (errorCallbacks ??= new()).Add(errorCallback);
    }

    /// <summary>Advances the units in order, stopping at the first one still loading.</summary>
    public void Update()
    {
        if (isDone) return;
        foreach (var unit in units)
        {
            unit.Update();
            if (!unit.isDone) return;
        }
        error = units.FirstOrDefault(u => u.error.Length > 0)?.error ?? "";
        isDone = true;
    }

    /// <summary>Runs the success or the error callbacks, in the order they were added.</summary>
    public void Complete()
    {
        if (error.Length == 0)
        {
            if (callbacks is null) return;
            foreach (var c in callbacks.ToArray()) Invoke(c);
        }
        else if (errorCallbacks is not null)
        {
            foreach (var c in errorCallbacks.ToArray()) Invoke(c, error);
        }
    }

    /// <summary>Releases every unit and drops the callbacks.</summary>
    public void Dispose()
    {
        if (units.Count == 0)
        {
            MyLog.LogErrorFormat("{0} is already disposed.", taskName);
            return;
        }
        foreach (var unit in units) unit.Recovery();
        units.Clear();
        callbacks = null;
        errorCallbacks = null;
    }

    // a failing callback (a script error, say) must not keep the others or the remaining tasks from running
    private void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { MyLog.LogError($"load task '{taskName}' callback failed: {e}"); }
    }

    private void Invoke(Action<string>? callback, string text)
    {
        if (callback is null) return;
        try { callback(text); }
        catch (Exception e) { MyLog.LogError($"load task '{taskName}' error callback failed: {e}"); }
    }
}
