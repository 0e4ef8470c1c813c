using Nimbus.Engine;
using Timer = Nimbus.Framework.Script.Timer;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Assets;

/// <summary>
/// Loads bundles with their dependencies, shares each loaded bundle between the tasks that
/// need it and counts their uses; a task nobody holds waits in <see cref="WaitForUnLoads"/>
/// until <see cref="UnloadUnusedTask"/>. Driven once per frame by the frame ticker.
/// Main thread only, except <see cref="IsInLoad"/> and <see cref="DownloadCDNFileSuccess"/>.
/// </summary>
public static class LoadManager
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal readonly Dictionary<string, LoadTask> loadTaskDict = new(StringComparer.Ordinal);
        internal readonly List<LoadTask> loadTaskList = new();
        internal readonly List<LoadTask> WaitForUnLoads = new();
        internal readonly List<LoadTask> waitTaskList = new();
        internal readonly Dictionary<string, LoadUnit> unitDict = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, bool> unitDownloadFlag = new(StringComparer.Ordinal);
        internal bool isInited;
        internal string m_BaseDownloadingURL = "";
        internal readonly List<LoadUnit> releasedWhileLoading = new();
        internal int _gameLoadDirtyCount;
        internal float _lastResInfoTime;
        internal readonly object _locker = new();

        /// <summary>Whether a bundle of that name is being loaded; the download worker asks from its thread.</summary>
        internal bool IsInLoad(string name)
        {
            lock (unitDownloadFlag) return unitDownloadFlag.ContainsKey(name);
        }
    }

    private static State S => Client.Current.loadManager;

    public static Dictionary<string, LoadTask> loadTaskDict => S.loadTaskDict;
    public static List<LoadTask> loadTaskList => S.loadTaskList;
    public static List<LoadTask> WaitForUnLoads => S.WaitForUnLoads;

    /// <summary>Tasks waiting for a loading slot. Every task starts loading when it is created, so the list stays empty; scripts may read it.</summary>
    public static List<LoadTask> waitTaskList => S.waitTaskList;
    public static Dictionary<string, LoadUnit> unitDict => S.unitDict;
    public static Dictionary<string, bool> unitDownloadFlag => S.unitDownloadFlag;
    public static bool isInited { get => S.isInited; set => S.isInited = value; }
    public static string m_BaseDownloadingURL { get => S.m_BaseDownloadingURL; set => S.m_BaseDownloadingURL = value; }

    /// <summary>Units nobody holds any more that were still loading; driven here until their load ends, then closed.</summary>
    private static List<LoadUnit> releasedWhileLoading => S.releasedWhileLoading;

    private static int _gameLoadDirtyCount { get => S._gameLoadDirtyCount; set => S._gameLoadDirtyCount = value; }
    private static float _lastResInfoTime { get => S._lastResInfoTime; set => S._lastResInfoTime = value; }
    private static object _locker => S._locker;

    public static void Init()
    {
        if (isInited) return;
        m_BaseDownloadingURL = GamePath.WebDataPath;
        // registered first: without a tick manager this throws and a later call tries again
        Timer.AddTick(Update, 1);
        Application.quitting -= SaveManifestNow;
        Application.quitting += SaveManifestNow;
        isInited = true;
    }

    /// <summary>Requests a bundle (by its mapped name, or "StreamingAssets"); an existing task takes one more use.</summary>
    public static LoadTask CreateTask(string taskName, Action? callback, Action<string>? errorCallback = null)
    {
        Init();
        if (loadTaskDict.TryGetValue(taskName, out var known))
        {
            known.AddRef();
            known.AddCallback(callback, errorCallback);
            return known;
        }
        var task = new LoadTask(taskName);
        var dependencies = ResourceManager.instance?.GetDependencies(taskName);
        if (dependencies is not null)
            foreach (var dependency in dependencies) task.units.Add(CreateUnit(dependency));
        task.units.Add(CreateUnit(taskName));
        task.AddCallback(callback, errorCallback);
        loadTaskDict[taskName] = task;
        loadTaskList.Add(task);
        task.AddRef();
        return task;
    }

    /// <summary>Drops one use; at zero the task waits for <see cref="UnloadUnusedTask"/>. A delay of -1 means 10 seconds.</summary>
    public static void RemoveTask(string taskName, float delayTime = -1)
    {
        if (!loadTaskDict.TryGetValue(taskName, out var task))
        {
            MyLog.LogWarning("remove task not found. taskName = " + taskName);
            return;
        }
        task.MinusRef();
        if (task.useCount > 0) return;
        if (task.useCount < 0) MyLog.LogWarning("loadtask use count less then zero!" + taskName);
        if (WaitForUnLoads.Contains(task)) return;
        WaitForUnLoads.Add(task);
        task.DisposeTime = Time.time + (delayTime == -1 ? 10 : delayTime);
    }

    /// <summary>
    /// Takes a task out at once and releases its units, so that the next request of its name loads afresh
    /// instead of answering with what this one ended with (a retry after a failed load whose cause is mended).
    /// </summary>
    public static void DiscardTask(string taskName)
    {
        if (!loadTaskDict.Remove(taskName, out var task)) return;
        loadTaskList.Remove(task);
        WaitForUnLoads.Remove(task);
        task.Dispose();
    }

    /// <summary>Unloads every task waiting in <see cref="WaitForUnLoads"/>, oldest first.</summary>
    public static void UnloadUnusedTask()
    {
        int count = WaitForUnLoads.Count;
        MyLog.Log("UnloadUnusedTask " + count, MyLog.TagLoad);
        for (int i = 0; i < count && WaitForUnLoads.Count > 0; i++)
        {
            var task = WaitForUnLoads[0];
            loadTaskList.Remove(task);
            loadTaskDict.Remove(task.taskName);
            WaitForUnLoads.RemoveAt(0);
            task.Dispose();
        }
    }

    /// <summary>The unit of a bundle, created on first use; one more use either way.</summary>
    public static LoadUnit CreateUnit(string unitName)
    {
        // an empty name stays empty so that its unit fails at once instead of fetching ".unity3d"
        if (unitName.Length > 0 && unitName != AppConst.StreamingAssets && !unitName.EndsWith(AppConst.extendName, StringComparison.Ordinal))
            unitName += AppConst.extendName;
        if (!unitDict.TryGetValue(unitName, out var unit))
        {
            unit = new LoadUnit(unitName);
            if (ResourceManager.instance?.forerverList.Contains(unitName) == true) unit.isForever = true;
            unitDict[unitName] = unit;
            lock (unitDownloadFlag) unitDownloadFlag[unitName] = true;
        }
        unit.AddRef();
        return unit;
    }

    /// <summary>The unit of exactly that name; the flag is kept for callers and changes nothing.</summary>
    public static LoadUnit? GetUnit(string unitName, bool isAlreadyRealAssetPath = false) =>
        unitDict.TryGetValue(unitName, out var unit) ? unit : null;

    public static void RemoveUnit(string unitName)
    {
        unitDict.Remove(unitName);
        lock (unitDownloadFlag) unitDownloadFlag.Remove(unitName);
    }

    /// <summary>Whether the game has created a unit of that name. Any thread.</summary>
    public static bool IsInLoad(string name) => S.IsInLoad(name);

    /// <summary>Enters a freshly fetched file into the local manifest. Any thread.</summary>
    public static void DownloadCDNFileSuccess(string filePath)
    {
        lock (_locker)
        {
            if (Md5Manager.UpdateLocalResFromServer(filePath) is not null) _gameLoadDirtyCount++;
        }
    }

    /// <summary>The frame update: advance loading tasks in creation order, then save the local manifest when due.</summary>
    internal static void Update()
    {
        for (int i = 0; i < loadTaskList.Count;)
        {
            var task = loadTaskList[i];
            task.Update();
            if (!task.isDone)
            {
                i++;
                continue;
            }
            loadTaskList.RemoveAt(i);
            task.Complete();
        }
        FinishReleasedUnits();
        SaveManifestWhenDue();
    }

    /// <summary>Keeps a unit released before its load ended moving, so that it is closed when the load ends.</summary>
    internal static void CloseWhenLoaded(LoadUnit unit)
    {
        if (!releasedWhileLoading.Contains(unit)) releasedWhileLoading.Add(unit);
    }

    private static void FinishReleasedUnits()
    {
        for (int i = releasedWhileLoading.Count - 1; i >= 0; i--)
        {
            var unit = releasedWhileLoading[i];
            // a task that took the unit up again drives it and decides when it goes
            if (unit.useCount <= 0 && !unit.isForever && !unit.isDisposed)
            {
                unit.Update();
                if (!unit.isDone) continue;
                unit.Dispose();
            }
            releasedWhileLoading.RemoveAt(i);
        }
    }

    private static void SaveManifestWhenDue()
    {
        float now = Time.timeSinceLevelLoad;
        if (_lastResInfoTime == 0) _lastResInfoTime = now;
        float elapsed = now - _lastResInfoTime;
        if (elapsed <= 3) return;
        lock (_locker)
        {
            if (!(_gameLoadDirtyCount > 2 || (elapsed > 20 && _gameLoadDirtyCount > 0))) return;
        }
        _lastResInfoTime = now;
        SaveManifestNow();
    }

    /// <summary>Saves the local manifest when fetched files were entered since the last save (also on quitting).</summary>
    private static void SaveManifestNow()
    {
        int count;
        lock (_locker)
        {
            count = _gameLoadDirtyCount;
            if (count == 0) return;
            _gameLoadDirtyCount = 0;
        }
        MyLog.Log("_gameLoadDirtyCounty保存本地清单." + count, MyLog.TagLoad);
        Md5Manager.SaveLocal();
    }

    public static void ShowAllUnit()
    {
        foreach (var (name, unit) in unitDict) MyLog.Log(name + "____" + unit.useCount, MyLog.TagLoad);
    }

    public static void ShowAllUnitDownloadFlag()
    {
        lock (unitDownloadFlag)
            foreach (var name in unitDownloadFlag.Keys) MyLog.Log(name + "____" + "True", MyLog.TagLoad);
    }
}
