using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus;

/// <summary>Applies a scene's render settings and light maps, and gives the renderers of freshly created dressing their light-map slots.</summary>
public sealed class CLightMapDataSetting
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal CustomSceneLightMapData? lightmapData;
    }

    private static State S => Framework.Client.Current.lightMapSetting;

    /// <summary>The light-map data applied last; none until the first configuration load.</summary>
    public static CustomSceneLightMapData? lightmapData { get => S.lightmapData; set => S.lightmapData = value; }

    public static void DynamicSetReanderSetting(CustomSceneLightMapData data)
    {
        lightmapData = data;
        RenderSettings.ambientEquatorColor = data.ambientEquatorColor;
        RenderSettings.ambientGroundColor = data.ambientGroundColor;
        RenderSettings.ambientSkyColor = data.ambientSkyColor;
        RenderSettings.ambientLight = data.ambientLight;
        RenderSettings.ambientIntensity = data.ambientIntensity;
        RenderSettings.ambientMode = data.ambientMode;
        RenderSettings.ambientProbe = data.ambientProbe;
        RenderSettings.customReflection = data.customReflection;
        RenderSettings.defaultReflectionMode = data.defaultReflectionMode;
        RenderSettings.defaultReflectionResolution = data.defaultReflectionResolution;
        RenderSettings.flareFadeSpeed = data.flareFadeSpeed;
        RenderSettings.flareStrength = data.flareStrength;
        RenderSettings.haloStrength = data.haloStrength;
        RenderSettings.fog = data.fog;
        RenderSettings.fogColor = data.fogColor;
        RenderSettings.fogMode = data.fogMode;
        RenderSettings.fogDensity = data.fogDensity;
        RenderSettings.fogStartDistance = data.fogStartDistance;
        RenderSettings.fogEndDistance = data.fogEndDistance;
        RenderSettings.reflectionBounces = data.reflectionBounces;
        RenderSettings.reflectionIntensity = data.reflectionIntensity;
        RenderSettings.skybox = data.Skybox;
        RenderSettings.subtractiveShadowColor = data.subtractiveShadowColor;
        RenderSettings.sun = data.sun;
        Debug.Log("Dynamic Set ReanderSetting Succeed!");
    }

    public static void DynamicSetLighMapData(List<CustomLightmapData> customLightmaps, LightmapsMode lightmapsMode)
    {
        LightmapSettings.lightmapsMode = lightmapsMode;
        LightmapSettings.lightmaps = customLightmaps
            .Select(c => new LightmapData { lightmapColor = c.lightmapColor, lightmapDir = c.lightmapDir, shadowMask = c.shadowMask }).ToArray();
        Debug.Log("Dynamic Loading Lighting Map Succeed!");
    }

    /// <summary>Gives every active renderer below <paramref name="transform"/> the slot recorded for its object under the template of the object's name.</summary>
    public static void SetLightmapInfoForGameObject(Transform? transform)
    {
        var data = lightmapData;
        if (data is null || transform is null) return;
        var prefab = data.LoadLMInfoPrefab(transform.gameObject.name);
        if (prefab is null) return;
        foreach (var r in transform.GetComponentsInChildren<Renderer>()) Assign(data, prefab, r);
    }

    /// <summary>The same for the one renderer on <paramref name="subTransform"/>, under the template of <paramref name="transform"/>'s name.</summary>
    public static void SetLightmapInfoForSubGameObject(Transform? transform, Transform? subTransform)
    {
        var data = lightmapData;
        if (data is null || transform is null || subTransform?.GetComponent<Renderer>() is not { } r) return;
        var prefab = data.LoadLMInfoPrefab(transform.gameObject.name);
        if (prefab is not null) Assign(data, prefab, r);
    }

    private static void Assign(CustomSceneLightMapData data, LightingMapInfoPrefab prefab, Renderer r)
    {
        if (data.Load(prefab, r.gameObject.name) is not { } info) return;
        r.lightmapIndex = info.LightingMapIndex;
        r.lightmapScaleOffset = info.LightmapScaleOffset;
    }
}
