using Nimbus.Framework.Update;
using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Assets.AssetsScriptClasses))]

namespace Nimbus.Framework.Assets;

/// <summary>The bundle loader, the resource facade, the asset loader and the pools as the scripts see them.</summary>
public static class AssetsScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(AssetsLoader)).Members(
            "LoadUIModel", "LoadCharacter", "LoadPrefab", "LoadSceneItem", "LoadBinary", "LoadText", "LoadSprite",
            "LoadMaterial", "LoadAnimationClip", "LoadAnimatorController", "LoadMultiSprite", "LoadPanel",
            "LoadAudioClip", "LoadShader", "LoadSVC", "LoadScriptableObject", "instance");

        r.Class(typeof(ResourceManager)).Members(
            "GetAssetNameFromPath", "GetDependencies", "preloadAssetBundle", "LoadAsset", "LoadAssetAsync",
            "GetLoadUnit", "UnloadAsset", "UnloadAssetBundle", "SetAbForever", "FreeMemory",
            "m_AssetBundleManifest", "forerverList", "assetPathConverter", "instance");

        r.Class(typeof(LoadManager)).Members(
            "Init", "IsInLoad", "CreateTask", "CreateUnit", "GetUnit", "UnloadUnusedTask", "RemoveTask", "RemoveUnit",
            "DownloadCDNFileSuccess", "ShowAllUnitDownloadFlag", "ShowAllUnit",
            "loadTaskDict", "loadTaskList", "waitTaskList", "WaitForUnLoads", "m_BaseDownloadingURL", "unitDict");

        r.Class(typeof(PoolManager)).Members("FindPool", "CreatePool", "DestroyPool", "ObtainObject", "FreeObject", "instance", "poolDic");

        r.Class(typeof(GameObjectPool)).Constructors().Members("Obtain", "Free", "Destroy", "refCount", "assetPath", "poolName", "poolObjectPrefab");

        // what the members above hand out
        r.Class(typeof(LoadTask)).Members("taskName", "units", "isDone", "error", "useCount");
        r.Class(typeof(LoadUnit)).Members("unitName", "isDone", "error", "useCount", "isForever", "GetAssetBundle", "LoadGameObject", "LoadAssetByType");
        r.Class(typeof(AssetPathConverter)).Members("GetAssetBundlePath");
        r.Class(typeof(PackageResLoadManager)).Members("GetLocalRes", "instance");
    }
}
