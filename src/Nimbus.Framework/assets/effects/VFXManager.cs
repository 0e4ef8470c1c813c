using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.World;
using Nimbus.Lua;

namespace Nimbus.Framework.Assets;

/// <summary>
/// Creates visual effects by asset path: one pool per effect (named after the asset's file name), effects kept
/// across pool clean-ups, UI effects without pools, particle masking and sorting above a canvas.
/// </summary>
public sealed class VFXManager : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal VFXManager? instance;
    }

    private static State S => Client.Current.vfxManager;

    public static VFXManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The type of the UI particle mask component, by its script name.</summary>
    private const string MaskComponentName = "ParticleSystemMaskable";
    private const int MaxParkedEffects = 1000;

    public readonly Dictionary<string, GameObjectPool> effectPoolDic = new(StringComparer.Ordinal);
    public readonly List<string> keepEffectList = new();
    public readonly List<string> tempList = new();

    public override void Awake() => instance = this;

    /// <summary>The pool name of an effect: its file name without folders and extension.</summary>
    public static string PoolName(string assetPath) => Path.GetFileNameWithoutExtension(assetPath.Replace('\\', '/'));

    public void CreateEffect(string assetPath, int layer, LuaFunction? luaFun, LuaTable? luat = null)
    {
        string poolName = PoolName(assetPath);
        if (CreateEffectFromPool(poolName, out _, layer, luaFun, luat)) return;
        Load(assetPath, asset =>
        {
            if (CreateEffectFromPool(poolName, out var late, layer, luaFun, luat))
            {
                // the bundle use taken by this load now belongs to the pool
                late!.refCount++;
                return;
            }
            if (asset is not GameObject template || luaFun is null) return;
            SetLayer(template, layer);
            var pools = PoolManager.instance;
            if (pools is null)
            {
                MyLog.LogError("CreateEffect: no pool manager for " + poolName);
                return;
            }
            var pool = pools.CreatePool(template, poolName, 0, MaxParkedEffects, assetPath);
            pool.refCount++;
            effectPoolDic[poolName] = pool;
            var go = Instantiate(template);
            PlayerOf(go).Reset();
            go.name = poolName;
            ResUtil.ResetShader(go);
            Reply(luaFun, luat, go);
        });
    }

    /// <summary>Serves an effect from its pool when the pool manager has one of that name.</summary>
    public bool CreateEffectFromPool(string poolName, out GameObjectPool? outPool, int layer, LuaFunction? luaFun, LuaTable? luat = null)
    {
        outPool = PoolManager.instance?.FindPool(poolName);
        if (outPool is null) return false;
        var go = outPool.Obtain();
        SetLayer(go, layer);
        go.name = poolName + "_pool";
        PlayerOf(go).Reset();
        if (luaFun is not null) Reply(luaFun, luat, go);
        return true;
    }

    public void CreateUIEffect(string assetPath, int layer, LuaFunction? luaFun, LuaTable? luat = null)
    {
        string poolName = PoolName(assetPath);
        Load(assetPath, asset =>
        {
            if (asset is not GameObject template || luaFun is null) return;
            PlayerOf(template);
            SetLayer(template, layer);
            var go = Instantiate(template);
            PlayerOf(go).Reset();
            go.name = poolName;
            ResUtil.ResetShader(go);
            Reply(luaFun, luat, go);
        });
    }

    public void AddKeepVFX(string assetPath)
    {
        string name = PoolName(assetPath);
        if (keepEffectList.Contains(name)) MyLog.LogWarning("重复添加keep:" + name);
        else keepEffectList.Add(name);
    }

    public void RemoveKeepVFX(string assetPath) => keepEffectList.Remove(PoolName(assetPath));

    /// <summary>Destroys every effect pool whose name is not kept.</summary>
    public void DestroyEffectPools()
    {
        tempList.Clear();
        foreach (var name in effectPoolDic.Keys)
            if (!keepEffectList.Contains(name)) tempList.Add(name);
        foreach (var name in tempList)
        {
            PoolManager.instance?.DestroyPool(name);
            effectPoolDic.Remove(name);
        }
        tempList.Clear();
    }

    /// <summary>Turns the UI particle mask of <paramref name="go"/> on (adding it when missing) or off.</summary>
    public void SetMaskable(GameObject go, bool bo)
    {
        var type = ComponentTypes.Find(MaskComponentName);
        if (type is null)
        {
            MyLog.LogWarning("SetMaskable: the component " + MaskComponentName + " is not available");
            return;
        }
        var mask = go.GetComponent(type) as Behaviour;
        if (bo)
        {
            if (mask is null) go.AddComponent(type);
            else mask.enabled = true;
        }
        else if (mask is not null) mask.enabled = false;
    }

    /// <summary>Sorts every renderer below <paramref name="particle"/> at <paramref name="layer"/> above the nearest canvas.</summary>
    public void SetParticleLayerOrder(GameObject particle, int layer)
    {
        var canvas = particle.GetComponentInParent<Canvas>(true);
        int order = layer + (canvas is null ? 1 : canvas.sortingOrder + 1);
        foreach (var r in particle.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = order;
    }

    private static VFXPlayer PlayerOf(GameObject go) => go.GetComponent<VFXPlayer>() ?? go.AddComponent<VFXPlayer>();

    private static void SetLayer(GameObject go, int layer) => SceneLayer.instance?.SetLayer(go, layer);

    private static void Load(string assetPath, Action<Engine.Object> arrived)
    {
        var res = ResourceManager.instance;
        if (res is null)
        {
            MyLog.LogError("CreateEffect: no resource manager for " + assetPath);
            return;
        }
        res.LoadAssetAsync(assetPath, typeof(GameObject), arrived);
    }

    /// <summary>Calls the script back with (owner, effect) or (effect) and releases the handle.</summary>
    private static void Reply(LuaFunction func, LuaTable? owner, GameObject go)
    {
        try
        {
            if (owner is not null) func.Call(owner, go);
            else func.Call(go);
        }
        finally { func.Dispose(); }
    }
}
