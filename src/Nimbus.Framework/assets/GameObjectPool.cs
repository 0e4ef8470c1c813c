using Nimbus.Engine;

namespace Nimbus.Framework.Assets;

/// <summary>
/// A pool of inactive instances of one template, parked under the shared root "GameObjectPool".
/// Taking reactivates the last parked instance or makes a new one; giving back parks it again,
/// or destroys it when <see cref="maxSize"/> are already parked.
/// </summary>
public sealed class GameObjectPool
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal Transform? _poolTransform;
    }

    private static State S => Client.Current.pools;

    private static Transform? _poolTransform { get => S._poolTransform; set => S._poolTransform = value; }

    public string poolName;
    public string assetPath;
    public GameObject? poolObjectPrefab;
    public int refCount;
    public int maxSize;
    public int poolSize;
    public readonly Stack<GameObject> availableObjStack = new();

    public GameObjectPool(string assetPath, string poolName, GameObject poolObjectPrefab, int initCount, int maxSize)
    {
        this.assetPath = assetPath ?? "";
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        this.maxSize = maxSize;
        poolSize = initCount;
        for (int i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    /// <summary>The shared parking root, made on first use and kept across scene loads.</summary>
    internal static Transform PoolRoot
    {
        get
        {
            if (_poolTransform is null || !Engine.Object.IsAlive(_poolTransform))
            {
                var root = new GameObject("GameObjectPool");
                root.transform.localPosition = System.Numerics.Vector3.Zero;
                Engine.Object.DontDestroyOnLoad(root);
                _poolTransform = root.transform;
            }
            return _poolTransform;
        }
    }

    public int parkedCount => availableObjStack.Count;

    private GameObject NewObjectInstance()
    {
        var go = Engine.Object.Instantiate(poolObjectPrefab!);
        ResUtil.ResetShader(go);
        return go;
    }

    private void AddObjectToPool(GameObject? go)
    {
        if (go is null || !Engine.Object.IsAlive(go))
        {
            MyLog.LogError("AddObjectToPool: go is null");
            return;
        }
        if (availableObjStack.Count >= maxSize)
        {
            Engine.Object.Destroy(go);
            return;
        }
        go.SetActive(false);
        availableObjStack.Push(go);
        go.transform.SetParent(PoolRoot, false);
    }

    /// <summary>A parked instance (the last one parked), or a new one; active, still under the parking root.</summary>
    public GameObject Obtain()
    {
        GameObject? go = null;
        // parked instances destroyed by someone else are skipped
        while (availableObjStack.Count > 0 && !Engine.Object.IsAlive(go = availableObjStack.Pop())) go = null;
        go ??= NewObjectInstance();
        go.SetActive(true);
        return go;
    }

    public void Free(string pool, GameObject go)
    {
        if (pool == poolName) AddObjectToPool(go);
        else Debug.LogError(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }

    /// <summary>Destroys the parked instances and releases the template's bundle once per use the pool holds.</summary>
    public void Destroy()
    {
        MyLog.Log("Destroy pool:" + poolName, MyLog.TagLoad);
        while (availableObjStack.Count > 0) Engine.Object.Destroy(availableObjStack.Pop());
        poolObjectPrefab = null;
        if (assetPath.Length == 0) return;
        for (int i = 0; i < refCount; i++) ResourceManager.instance?.UnloadAsset(assetPath);
    }
}
