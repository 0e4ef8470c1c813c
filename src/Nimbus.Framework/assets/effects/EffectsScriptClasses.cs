using Nimbus.Framework.World;
using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Assets.EffectsScriptClasses))]

namespace Nimbus.Framework.Assets;

/// <summary>The effect players, projectiles, beams, screen effects and scene loading as the scripts see them.</summary>
public static class EffectsScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(VFXManager)).Members(
            "AddKeepVFX", "RemoveKeepVFX", "CreateEffect", "CreateUIEffect", "SetMaskable", "SetParticleLayerOrder",
            "DestroyEffectPools", "instance");
        r.Class(typeof(VFXPlayer)).Members(
            "Set", "Reset", "ResetPlayingTime", "IsFinish", "GetSpeed", "SetSpeed", "SetUnTimeScale",
            "maxPlayTime", "autoDestroy", "isLoop", "clipHeightToggle", "unScaleTime", "isIdleVFX", "externJson",
            "luaTable", "playEndCallback", "destroyAhead", "_isAlive", "reason");
        r.Class(typeof(VFXBinder)).Members(
            "SetFollowTarget", "SetFollowEntity", "followTarget", "followPosX", "followPosY", "followPosZ", "followRotaion", "followScale");
        r.Class(typeof(MaterialList)).Members("getMaterialByState", "materials");
        r.Class(typeof(EntityGameObject)).Members("GetEntity", "SetEntity");
        r.Class(typeof(CurveFly)).Members(
            "Setup", "Play", "Reset", "BulletFly", "CalculateBezierPoint",
            "start", "end", "pointParent", "FlyEffect", "resolution", "isHitOffset", "flying", "following",
            "controlPoints", "curvePoints", "curvePointsDir", "isPlaying", "endAnchorPos");
        r.Class(typeof(ChainLighting)).Members(
            "Play", "PlayEnd", "GetLineRender",
            "detail", "displacement", "toAnchor", "toOffset", "fromAnchor", "fromOffset", "linePointOffset", "isPlaying", "texCount");
        r.Class(typeof(RTHandler)).Members("SetRT", "GetWorldPosByModelTag", "GetWorldPosByVec", "RtSize");
        r.Class(typeof(RadialBlurBehaviour)).Members("SetBlurCenter", "SetIntensity", "SetEffectEnable");
        r.Class(typeof(Util)).Members("DestroyAllChildVFXs");

        r.Class(typeof(SceneLoader)).Members(
            "LoadSceneConfig", "SetLightmapData", "UnloadSceneConfig", "LoadScene", "UnLoadCurrentScene", "Update", "Awake", "cure", "instance");
        r.Class(typeof(SceneObject)).Members("IsNeeded", "IsIgnore", "IsCustomDistance", "getIntSceneObjectType", "loadType", "distance", "sceneObjectType");
        r.Class(typeof(Nimbus.CLightMapDataSetting), "Nimbus.CLightMapDataSetting").Constructors().Members(
            "DynamicSetReanderSetting", "SetLightmapInfoForGameObject", "SetLightmapInfoForSubGameObject", "DynamicSetLighMapData", "lightmapData");
        r.Class(typeof(Nimbus.CustomSceneLightMapData), "Nimbus.CustomSceneLightMapData").Members(
            "Save", "LoadLMInfoPrefab", "Load", "lightmapsMode", "lightmaps", "ambientEquatorColor", "ambientGroundColor", "ambientIntensity",
            "ambientLight", "ambientMode", "ambientProbe", "ambientSkyColor", "customReflection", "defaultReflectionMode",
            "defaultReflectionResolution", "flareFadeSpeed", "flareStrength", "fog", "fogColor", "fogDensity", "fogEndDistance", "fogMode",
            "fogStartDistance", "haloStrength", "reflectionBounces", "reflectionIntensity", "Skybox", "subtractiveShadowColor", "sun");
    }
}
