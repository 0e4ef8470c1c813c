using System.Collections;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Lua;

namespace Nimbus.Framework.Assets;

/// <summary>
/// The facade over the bundle load core: it reads the dependency manifest at start, maps asset
/// paths to bundles, requests the bundle, reads the asset out of it (at once or over frames)
/// and releases bundles again. It also answers the load core's dependency question.
/// </summary>
public sealed class ResourceManager : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal ResourceManager? instance;
    }

    private static State S => Client.Current.resourceManager;

    public static ResourceManager? instance { get => S.instance; set => S.instance = value; }

    public AssetPathConverter? assetPathConverter;
    public AssetBundleManifest? m_AssetBundleManifest;
    public List<string> m_AllManifest = new();
    public List<string> forerverList = new();

    public override void Awake()
    {
        instance = this;
        if (!AppInfoCS.isEditor()) AppConst.isDirect = false;
    }

    /// <summary>Loads the path map and the dependency manifest bundle, then calls <paramref name="initOK"/>; never calls it when either is missing.</summary>
    /// <param name="failed">told why when the path map or the manifest cannot be read (the start cannot go on)</param>
    public void Initialize(string manifestName, Action? initOK, Action<string>? failed = null)
    {
        if (AppConst.isDirect)
        {
            initOK?.Invoke();
            return;
        }
        assetPathConverter = AssetPathConverter.GetFromZip();
        if (assetPathConverter is null)
        {
            failed?.Invoke("the asset path map cannot be read");
            return;
        }
        LoadManager.CreateTask(manifestName, () =>
        {
            var bundle = LoadManager.GetUnit(manifestName)?.GetAssetBundle();
            if (bundle is null)
            {
                ManifestFailed(manifestName, "the asset manifest " + manifestName + " cannot be read", failed);
                return;
            }
            m_AssetBundleManifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
            if (m_AssetBundleManifest is null)
            {
                MyLog.LogError("AssetBundleManifest not found in " + manifestName);
                ManifestFailed(manifestName, "AssetBundleManifest not found in " + manifestName, failed);
                return;
            }
            m_AllManifest = m_AssetBundleManifest.GetAllAssetBundles().ToList();
            initOK?.Invoke();
        }, error => ManifestFailed(manifestName, "the asset manifest " + manifestName + " cannot be had: " + error, failed));
    }

    // nothing is kept of a manifest load that failed: another Initialize loads it afresh
    private static void ManifestFailed(string manifestName, string reason, Action<string>? failed)
    {
        LoadManager.DiscardTask(manifestName);
        failed?.Invoke(reason);
    }

    /// <summary>Every direct and indirect dependency of a bundle; nothing while the manifest is not loaded.</summary>
    public string[]? GetDependencies(string abName) => m_AssetBundleManifest?.GetAllDependencies(abName);

    public void LoadAsset(string assetPath, Type type, Action<Engine.Object>? action = null, LuaFunction? func = null) =>
        Load(assetPath, type, action, func, async: false);

    public void LoadAssetAsync(string assetPath, Type type, Action<Engine.Object>? action = null, LuaFunction? func = null) =>
        Load(assetPath, type, action, func, async: true);

    private void Load(string assetPath, Type type, Action<Engine.Object>? action, LuaFunction? func, bool async)
    {
        if (AppConst.isDirect)
        {
            MyLog.LogError("直接加载只允许在开发环境中使用: " + assetPath);
            return;
        }
        string abName = assetPathConverter?.GetAssetBundlePath(assetPath) ?? "";
        if (abName.Length == 0) return;
        LoadManager.CreateTask(abName, () =>
        {
            var unit = LoadManager.GetUnit(abName);
            if (unit?.GetAssetBundle() is null) return;
            string assetName = AssetNameOf(assetPath);
            if (async)
            {
                StartCoroutine(ReadAsync(unit, assetName, type, action, func));
                return;
            }
            var asset = unit.m_AssetBundle!.LoadAsset(assetName, type);
            if (asset is null)
            {
                MyLog.LogErrorFormat("Load Asset '{0}' from AssetBundle '{1}' failed!", assetName, unit.unitName);
                return;
            }
            Deliver(asset, action, func);
        });
    }

    private IEnumerator ReadAsync(LoadUnit unit, string assetName, Type type, Action<Engine.Object>? action, LuaFunction? func)
    {
        var bundle = unit.GetAssetBundle();
        if (bundle is null || !Engine.Object.IsAlive(bundle))
        {
            MyLog.LogError("assetbundle is null");
            yield break;
        }
        var request = bundle.LoadAssetAsync(assetName, type);
        yield return request;
        if (request.asset is { } asset)
        {
            Deliver(asset, action, func);
            yield break;
        }
        if (!Engine.Object.IsAlive(bundle)) MyLog.Log($"资源 {assetName} 加载失败: 所在的bundle已被销毁", MyLog.TagLoad);
        else MyLog.LogErrorFormat("Load Asset '{0}' from AssetBundle '{1}' failed!", assetName, unit.unitName);
    }

    private static void Deliver(Engine.Object asset, Action<Engine.Object>? action, LuaFunction? func)
    {
        action?.Invoke(asset);
        if (func is null) return;
        func.Call(asset);
        func.Dispose();
    }

    /// <summary>Loads a bundle by its unit name, keeps it forever and hands it to <paramref name="func"/>.</summary>
    public void preloadAssetBundle(string abName, LuaFunction? func)
    {
        if (AppConst.isDirect)
        {
            func?.Call();
            func?.Dispose();
            return;
        }
        LoadManager.CreateTask(abName, () =>
        {
            var unit = LoadManager.GetUnit(abName);
            if (unit is null) return;
            unit.isForever = true;
            if (unit.GetAssetBundle() is { } bundle && func is not null)
            {
                func.Call(bundle);
                func.Dispose();
            }
        });
    }

    public LoadUnit? GetLoadUnit(string readAbName) => LoadManager.GetUnit(readAbName);

    /// <summary>Releases one use of the bundle that holds an asset path.</summary>
    public void UnloadAsset(string assetPath)
    {
        if (AppConst.isDirect) return;
        string abName = assetPathConverter?.GetAssetBundlePath(assetPath) ?? "";
        if (abName.Length > 0) UnloadAssetBundle(abName);
    }

    public void UnloadAssetBundle(string abName) => LoadManager.RemoveTask(abName.ToLowerInvariant(), 10);

    public void SetAbForever(string abName)
    {
        if (!forerverList.Contains(abName)) forerverList.Add(abName);
        if (LoadManager.GetUnit(abName) is { } unit) unit.isForever = true;
    }

    /// <summary>Unloads every bundle nobody uses, then collects garbage.</summary>
    public void FreeMemory()
    {
        LoadManager.UnloadUnusedTask();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>The file name without folders and extension.</summary>
    public static string GetAssetNameFromPath(string path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>The part of an asset path after its last "/", extension kept.</summary>
    internal static string AssetNameOf(string assetPath)
    {
        int slash = assetPath.LastIndexOf('/');
        return slash < 0 ? assetPath : assetPath[(slash + 1)..];
    }
}
