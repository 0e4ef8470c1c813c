using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Lua;

namespace Nimbus.Framework.Assets;

/// <summary>
/// Swaps the engine scene for the first scene of a scene bundle (opened at byte 0 from the data folder, outside the
/// bundle load core), and loads a scene's configuration: its light-map data object and its scene description text.
/// </summary>
public sealed class SceneLoader : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal SceneLoader? instance;
    }

    private static State S => Client.Current.sceneLoader;

    public static SceneLoader? instance { get => S.instance; set => S.instance = value; }

    public const string EmptySceneName = "Empty";
    private const string TemplateExtension = ".prefab";

    public string assetPath = "";
    public LuaFunction? luaFunc;
    public AssetBundleCreateRequest? abRequest;
    public AsyncOperation? operation;
    public AssetBundle? assetbundle;
    public LuaFunction? scneConfigCallBack;
    public string _currentSceneName = "";
    public string lightmapPath = "";
    public string serializedScenePath = "";

    /// <summary>The scene bundle currently loaded.</summary>
    public AssetBundle? cure => assetbundle;

    public override void Awake()
    {
        instance = this;
        SceneManager.RegisterScene(EmptySceneName, _ => { });
    }

    public void LoadSceneConfig(string sceneName, string configFolderPath, LuaFunction? luafunc)
    {
        scneConfigCallBack = luafunc;
        _currentSceneName = sceneName;
        lightmapPath = configFolderPath + "LightMapData" + TemplateExtension;
        serializedScenePath = configFolderPath + "SerializedScene.json";
        var res = ResourceManager.instance;
        if (res is null)
        {
            MyLog.LogError("LoadSceneConfig: no resource manager");
            return;
        }
        res.LoadAsset(lightmapPath, typeof(GameObject), asset => SetLightmapData((GameObject)asset));
        res.LoadAssetAsync(serializedScenePath, typeof(TextAsset), asset =>
        {
            var callback = scneConfigCallBack;
            scneConfigCallBack = null;
            if (callback is null) return;
            try { callback.Call(((TextAsset)asset).text); }
            finally { callback.Dispose(); }
        });
    }

    public void UnloadSceneConfig()
    {
        ResourceManager.instance?.UnloadAsset(lightmapPath);
        ResourceManager.instance?.UnloadAsset(serializedScenePath);
    }

    /// <summary>Applies the render settings and light maps of the object's <see cref="CustomSceneLightMapData"/>.</summary>
    public void SetLightmapData(GameObject go)
    {
        var data = go.GetComponent<CustomSceneLightMapData>();
        if (data is null)
        {
            MyLog.LogError("SetLightmapData: no CustomSceneLightMapData on " + go.name);
            return;
        }
        CLightMapDataSetting.DynamicSetReanderSetting(data);
        CLightMapDataSetting.DynamicSetLighMapData(data.lightmaps, data.lightmapsMode);
    }

    public void LoadScene(string assetPath, LuaFunction? luaFunc)
    {
        this.assetPath = assetPath;
        this.luaFunc = luaFunc;
        UnLoadCurrentScene();
        if (AppConst.isDirect) return;
        string abName = ResourceManager.instance?.assetPathConverter?.GetAssetBundlePath(assetPath) ?? "";
        abRequest = AssetBundle.LoadFromFileAsync(GamePath.DataPath + abName);
    }

    /// <summary>Shows the empty scene, then unloads the scene bundle with everything loaded from it.</summary>
    public void UnLoadCurrentScene()
    {
        SceneManager.LoadScene(EmptySceneName);
        assetbundle?.Unload(true);
        assetbundle = null;
    }

    public override void Update()
    {
        if (abRequest is { isDone: true } request)
        {
            abRequest = null;
            assetbundle = request.assetBundle;
            if (assetbundle is null) MyLog.LogError("load scene error:" + assetPath);
            else if (assetbundle.GetAllScenePaths().FirstOrDefault() is { } scene) operation = SceneManager.LoadSceneAsync(scene);
            else MyLog.LogError("load scene error:" + assetPath);
        }
        if (operation is { isDone: true })
        {
            operation = null;
            var callback = luaFunc;
            luaFunc = null;
            if (callback is null) return;
            try { callback.Call(); }
            finally { callback.Dispose(); }
        }
    }
}
