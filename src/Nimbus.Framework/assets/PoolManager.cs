using Nimbus.Engine;

namespace Nimbus.Framework.Assets;

/// <summary>The named object pools of the scripts and the effect manager.</summary>
public sealed class PoolManager : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal PoolManager? instance;
    }

    private static State S => Client.Current.poolManager;

    public static PoolManager? instance { get => S.instance; set => S.instance = value; }

    public readonly Dictionary<string, GameObjectPool> poolDic = new(StringComparer.Ordinal);

    public override void Awake() => instance = this;

    /// <summary>The pool of that name; an existing one is returned unchanged, whatever the other arguments.</summary>
    public GameObjectPool CreatePool(GameObject template, string poolName, int initSize, int maxSize, string assetPath = "")
    {
        if (poolDic.TryGetValue(poolName, out var known)) return known;
        var pool = new GameObjectPool(assetPath, poolName, template, initSize, maxSize);
        poolDic[poolName] = pool;
        return pool;
    }

    public GameObjectPool? FindPool(string poolName) => poolDic.GetValueOrDefault(poolName);

    public GameObject? ObtainObject(string poolName)
    {
        if (poolDic.TryGetValue(poolName, out var pool)) return pool.Obtain();
        MyLog.LogError("get object failed.pool not found: " + poolName);
        return null;
    }

    public void FreeObject(string poolName, GameObject go)
    {
        if (poolDic.TryGetValue(poolName, out var pool)) pool.Free(poolName, go);
        else Destroy(go);
    }

    public void DestroyPool(string poolName)
    {
        if (!poolDic.Remove(poolName, out var pool)) return;
        pool.Destroy();
    }
}
