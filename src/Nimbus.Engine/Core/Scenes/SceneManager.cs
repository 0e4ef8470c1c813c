namespace Nimbus.Engine;

/// <summary>
/// The loaded scenes. New objects go to the active scene; objects marked with DontDestroyOnLoad live in a scene of
/// their own that no load unloads. A scene is built by name by a registered builder or by a scene provider
/// (for example the scenes of loaded asset bundles); a requested load happens at the start of the next frame.
/// </summary>
public static class SceneManager
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<Scene> loaded = new();
        internal readonly Dictionary<string, Action<Scene>> builders = new();
        internal readonly List<Func<string, Action<Scene>?>> providers = new();
        internal readonly List<PendingLoad> pending = new();
        internal readonly Scene persistent = new(PersistentSceneName) { isLoaded = true };
        internal Scene active;
        internal Action<Scene, LoadSceneMode>? sceneLoaded;
        internal Action<Scene>? sceneUnloaded;
        internal Action<Scene, Scene>? activeSceneChanged;

        internal State()
        {
            active = new Scene("Main") { isLoaded = true };
            loaded.Add(active);
        }
    }

    private static State S => EngineRun.Current.scenes;

    private const string PersistentSceneName = "DontDestroyOnLoad";
    private static List<Scene> loaded => S.loaded;
    private static Dictionary<string, Action<Scene>> builders => S.builders;
    private static List<Func<string, Action<Scene>?>> providers => S.providers;
    private static List<PendingLoad> pending => S.pending;
    private static Scene active { get => S.active; set => S.active = value; }
    private static Scene persistent => S.persistent;

    /// <summary>Raised after a scene has been built, with the mode it was loaded in.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }

    public static event Action<Scene>? sceneUnloaded { add => S.sceneUnloaded += value; remove => S.sceneUnloaded -= value; }

    public static event Action<Scene, Scene>? activeSceneChanged { add => S.activeSceneChanged += value; remove => S.activeSceneChanged -= value; }

    public static int sceneCount => loaded.Count;

    public static Scene GetActiveScene() => active;

    public static Scene GetSceneAt(int index) => loaded[index];

    public static Scene? GetSceneByName(string name) => loaded.Find(s => s.name == name);

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || !loaded.Contains(scene)) return false;
        var previous = active;
        active = scene;
        if (!ReferenceEquals(previous, scene)) S.activeSceneChanged?.Invoke(previous, scene);
        return true;
    }

    /// <summary>Registers the code that fills the scene named <paramref name="name"/> with its objects.</summary>
    public static void RegisterScene(string name, Action<Scene> build) => builders[name] = build;

    /// <summary>Adds a source of scenes: it returns the builder of a scene it knows by name, or null.</summary>
    public static void AddSceneProvider(Func<string, Action<Scene>?> provider) => providers.Add(provider);

    public static void RemoveSceneProvider(Func<string, Action<Scene>?> provider) => providers.Remove(provider);

    /// <summary>Loads a scene at the start of the next frame; an unknown name is logged as an error.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(sceneName, mode);

    /// <summary>Loads a scene at the start of the next frame; null (and an error in the log) when no builder knows the name.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var build = FindBuilder(sceneName);
        if (build is null)
        {
            Debug.LogError($"Scene '{sceneName}' couldn't be loaded because it has not been registered or the asset bundle holding it has not been loaded.");
            return null;
        }
        var operation = new AsyncOperation();
        pending.Add(new PendingLoad(sceneName, mode, build, operation));
        return operation;
    }

    /// <summary>Unloads an additively loaded scene at the start of the next frame.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!loaded.Contains(scene) || loaded.Count == 1) return null;
        var operation = new AsyncOperation();
        pending.Add(new PendingLoad(scene.name, null, null, operation, scene));
        return operation;
    }

    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.transform.parent is not null || !scene.isLoaded) return;
        go.owningScene.roots.Remove(go);
        scene.roots.Add(go);
        go.transform.SetScene(scene);
    }

    internal static void MoveToPersistentScene(GameObject go)
    {
        if (ReferenceEquals(go.owningScene, persistent)) return;
        go.owningScene.roots.Remove(go);
        persistent.roots.Add(go);
        go.transform.SetScene(persistent);
    }

    /// <summary>Root objects of every loaded scene, the persistent scene last; a snapshot.</summary>
    internal static List<GameObject> AllRootObjects()
    {
        var all = new List<GameObject>();
        foreach (var s in loaded) all.AddRange(s.roots);
        all.AddRange(persistent.roots);
        return all;
    }

    internal static IEnumerable<Scene> AllScenes() => loaded.Append(persistent);

    /// <summary>Runs the loads requested since the last frame.</summary>
    internal static void ProcessPending()
    {
        if (pending.Count == 0) return;
        var work = pending.ToArray();
        pending.Clear();
        foreach (var load in work)
        {
            if (load.Unload is not null) Unload(load.Unload);
            else Load(load);
            load.Operation.Complete();
        }
    }

    private static void Load(PendingLoad load)
    {
        if (load.Mode == LoadSceneMode.Single)
            foreach (var old in loaded.ToArray()) Unload(old, force: true);
        var scene = new Scene(load.Name);
        loaded.Add(scene);
        var previousActive = active;
        if (load.Mode == LoadSceneMode.Single) active = scene;
        // Objects created while the scene is built land in it.
        var buildingActive = active;
        active = scene;
        try
        {
            load.Build!(scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        active = buildingActive;
        scene.isLoaded = true;
        if (load.Mode == LoadSceneMode.Single)
        {
            Time.MarkLevelLoaded();
            if (!ReferenceEquals(previousActive, active)) S.activeSceneChanged?.Invoke(previousActive, active);
        }
        Notify(() => S.sceneLoaded?.Invoke(scene, load.Mode!.Value));
    }

    private static void Unload(Scene scene, bool force = false)
    {
        if (!force && loaded.Count == 1) return;
        foreach (var go in scene.roots.ToArray()) Object.DestroyImmediate(go);
        scene.isLoaded = false;
        loaded.Remove(scene);
        NavMesh.SceneUnloaded(scene);
        if (ReferenceEquals(active, scene) && loaded.Count > 0) active = loaded[0];
        Notify(() => S.sceneUnloaded?.Invoke(scene));
    }

    private static void Notify(Action raise)
    {
        try { raise(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static Action<Scene>? FindBuilder(string sceneName)
    {
        if (builders.TryGetValue(sceneName, out var build)) return build;
        foreach (var provider in providers)
        {
            var found = provider(sceneName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys every object of every scene (the end of a run).</summary>
    internal static void DestroyAll()
    {
        pending.Clear();
        foreach (var scene in AllScenes().ToArray())
            foreach (var go in scene.roots.ToArray()) Object.DestroyImmediate(go);
    }

    internal sealed record PendingLoad(string Name, LoadSceneMode? Mode, Action<Scene>? Build, AsyncOperation Operation, Scene? Unload = null);
}
