using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.World;
using Nimbus.Lua;

namespace Nimbus.Framework.Assets;

/// <summary>
/// The scripts' asset loader: one method per kind of asset, each with a script callback and an
/// optional owner table (the callback gets (owner, result) with an owner, else (result)), and
/// the post-processing the game wants for that kind.
/// </summary>
public sealed class AssetsLoader : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal AssetsLoader? instance;
    }

    private static State S => Client.Current.assetsLoader;

    public static AssetsLoader? instance { get => S.instance; set => S.instance = value; }

    public ResourceManager? resManager;

    public override void Awake()
    {
        if (instance is not null && IsAlive(instance) && !ReferenceEquals(instance, this)) MyLog.LogError("PrefabManager already Exist");
        instance = this;
        resManager = ResourceManager.instance;
    }

    private ResourceManager Res => resManager ?? ResourceManager.instance ?? throw new InvalidOperationException("the resource manager must be created before the asset loader");

    public void LoadPrefab(string assetPath, LuaFunction? luaFunc, LuaTable? table = null, string? layer = null, bool isForPool = false) =>
        Res.LoadAssetAsync(assetPath, typeof(GameObject), asset =>
        {
            var template = (GameObject)asset;
            ResUtil.ResetShader(template);
            if (!template.name.Contains("FontPrefab", StringComparison.Ordinal)) Util.ClearText(template);
            if (isForPool)
            {
                Reply(luaFunc, table, template);
                return;
            }
            var go = Instantiate(template);
            if (!string.IsNullOrEmpty(layer)) SetLayer(go, layer);
            Reply(luaFunc, table, go);
        });

    public void LoadUIModel(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) =>
        LoadPrefab(assetPath, luaFunc, table, "UIModel", false);

    public void LoadCharacter(string assetPath, LuaFunction? luaFunc, LuaTable? table = null, bool isForPool = false) =>
        Res.LoadAssetAsync(assetPath, typeof(GameObject), asset =>
        {
            var template = (GameObject)asset;
            ResUtil.ResetShader(template);
            if (isForPool)
            {
                Reply(luaFunc, table, template);
                return;
            }
            var go = Instantiate(template);
            SetLayer(go, "Character");
            Reply(luaFunc, table, go);
        });

    public void LoadSceneItem(string prefabPath, string objName, string layer, LuaFunction? luaFunc, LuaTable? table = null) =>
        Res.LoadAssetAsync(prefabPath, typeof(GameObject), asset =>
        {
            var go = Instantiate((GameObject)asset);
            ResUtil.ResetShader(go);
            go.name = objName;
            SetLayer(go, layer);
            CLightMapDataSetting.SetLightmapInfoForGameObject(go.transform);
            Reply(luaFunc, table, go);
        });

    public void LoadPanel(string assetPath, LuaFunction? func, LuaTable? table = null) =>
        Res.LoadAssetAsync(assetPath, typeof(GameObject), asset =>
        {
            var template = (GameObject)asset;
            var go = Instantiate(template);
            ResUtil.ResetShader(go);
            go.name = template.name;
            go.transform.localScale = Vector3.One;
            go.transform.localRotation = Quaternion.Identity;
            go.transform.localPosition = Vector3.Zero;
            Util.ClearText(go);
            MyLog.Log("CreatePanel::>> " + go.name, MyLog.TagLoad);
            Reply(func, table, go);
        });

    public void LoadBinary(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) =>
        Res.LoadAssetAsync(assetPath, typeof(TextAsset), asset => Reply(luaFunc, table, ((TextAsset)asset).bytes));

    public void LoadText(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) =>
        Res.LoadAssetAsync(assetPath, typeof(TextAsset), asset => Reply(luaFunc, table, ((TextAsset)asset).text));

    public void LoadAudioClip(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) => Async<AudioClip>(assetPath, luaFunc, table);
    public void LoadShader(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) => Async<Shader>(assetPath, luaFunc, table);
    public void LoadSVC(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) => Async<ShaderVariantCollection>(assetPath, luaFunc, table);

    public void LoadScriptableObject(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) =>
        Res.LoadAssetAsync(assetPath, typeof(ScriptableObject), asset => Reply(luaFunc, table, asset));

    public void LoadSprite(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) => Sync<Sprite>(assetPath, luaFunc, table);
    public void LoadMaterial(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) => Sync<Material>(assetPath, luaFunc, table);
    public void LoadAnimationClip(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) => Sync<AnimationClip>(assetPath, luaFunc, table);
    public void LoadAnimatorController(string assetPath, LuaFunction? luaFunc, LuaTable? table = null) => Sync<RuntimeAnimatorController>(assetPath, luaFunc, table);

    public void LoadMultiSprite() { }

    private void Async<T>(string assetPath, LuaFunction? luaFunc, LuaTable? table) where T : Engine.Object =>
        Res.LoadAssetAsync(assetPath, typeof(T), asset => Reply(luaFunc, table, asset as T));

    private void Sync<T>(string assetPath, LuaFunction? luaFunc, LuaTable? table) where T : Engine.Object =>
        Res.LoadAsset(assetPath, typeof(T), asset => Reply(luaFunc, table, asset as T));

    /// <summary>Calls the script back with (owner, result) or (result) and releases the handle.</summary>
    private static void Reply(LuaFunction? func, LuaTable? owner, object? result)
    {
        if (func is null) return;
        try
        {
            if (owner is not null) func.Call(owner, result);
            else func.Call(result);
        }
        finally { func.Dispose(); }
    }

    private static void SetLayer(GameObject go, string layerName) => SceneLayer.instance?.SetLayer(go, layerName);
}
