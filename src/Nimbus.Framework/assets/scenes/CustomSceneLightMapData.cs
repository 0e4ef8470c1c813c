using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus;

/// <summary>
/// A scene's light maps, the light-map assignments of its dressing (per template, per renderer object) and its
/// render settings, on the light-map data object of the scene's configuration. The lists are stored flat: the
/// slots as three texture lists, the assignments as parallel lists with a count per template.
/// </summary>
public sealed class CustomSceneLightMapData : MonoBehaviour, ISerializedComponent
{
    private static readonly FieldTable<CustomSceneLightMapData> Stored = new FieldTable<CustomSceneLightMapData>()
        .Enum("lightmapsMode", d => d.lightmapsMode, (d, v) => d.lightmapsMode = v)
        .Objects<Texture2D>("lightmapColor", d => d.lightmaps.Select(l => l.lightmapColor), (d, v) => d.Slots(v.Length, (l, i) => l.lightmapColor = v[i]))
        .Objects<Texture2D>("lightmapDir", d => d.lightmaps.Select(l => l.lightmapDir), (d, v) => d.Slots(v.Length, (l, i) => l.lightmapDir = v[i]))
        .Objects<Texture2D>("shadowMask", d => d.lightmaps.Select(l => l.shadowMask), (d, v) => d.Slots(v.Length, (l, i) => l.shadowMask = v[i]))
        .Strings("prefabNames", d => d.m_LightingMapPrefabList.Select(p => p.name), (d, v) => d.ReadPrefabs(names: v))
        .Floats("prefabInfoCounts", d => d.m_LightingMapPrefabList.Select(p => (float)p.m_LightingMapList.Count).ToArray(), (d, v) => d.ReadPrefabs(counts: v))
        .Strings("infoNames", d => d.AllInfos().Select(i => i.name), (d, v) => d.ReadInfos(v.Length, (info, k) => info.name = v[k]))
        .Floats("infoIndexes", d => d.AllInfos().Select(i => (float)i.LightingMapIndex).ToArray(), (d, v) => d.ReadInfos(v.Length, (info, k) => info.LightingMapIndex = (int)v[k]))
        .Floats("infoScaleOffsets", d => d.AllInfos().SelectMany(i => new[] { i.LightmapScaleOffset.X, i.LightmapScaleOffset.Y, i.LightmapScaleOffset.Z, i.LightmapScaleOffset.W }).ToArray(),
            (d, v) => d.ReadInfos(v.Length / 4, (info, k) => info.LightmapScaleOffset = new Vector4(v[4 * k], v[4 * k + 1], v[4 * k + 2], v[4 * k + 3])))
        .Color("ambientEquatorColor", d => d.ambientEquatorColor, (d, v) => d.ambientEquatorColor = v)
        .Color("ambientGroundColor", d => d.ambientGroundColor, (d, v) => d.ambientGroundColor = v)
        .Color("ambientSkyColor", d => d.ambientSkyColor, (d, v) => d.ambientSkyColor = v)
        .Color("ambientLight", d => d.ambientLight, (d, v) => d.ambientLight = v)
        .Float("ambientIntensity", d => d.ambientIntensity, (d, v) => d.ambientIntensity = v)
        .Enum("ambientMode", d => d.ambientMode, (d, v) => d.ambientMode = v)
        .Floats("ambientProbe", d => d.ambientProbe, (d, v) => d.ambientProbe = v)
        .Object<Texture>("customReflection", d => d.customReflection, (d, v) => d.customReflection = v)
        .Enum("defaultReflectionMode", d => d.defaultReflectionMode, (d, v) => d.defaultReflectionMode = v)
        .Int("defaultReflectionResolution", d => d.defaultReflectionResolution, (d, v) => d.defaultReflectionResolution = v)
        .Float("flareFadeSpeed", d => d.flareFadeSpeed, (d, v) => d.flareFadeSpeed = v)
        .Float("flareStrength", d => d.flareStrength, (d, v) => d.flareStrength = v)
        .Float("haloStrength", d => d.haloStrength, (d, v) => d.haloStrength = v)
        .Bool("fog", d => d.fog, (d, v) => d.fog = v)
        .Color("fogColor", d => d.fogColor, (d, v) => d.fogColor = v)
        .Enum("fogMode", d => d.fogMode, (d, v) => d.fogMode = v)
        .Float("fogDensity", d => d.fogDensity, (d, v) => d.fogDensity = v)
        .Float("fogStartDistance", d => d.fogStartDistance, (d, v) => d.fogStartDistance = v)
        .Float("fogEndDistance", d => d.fogEndDistance, (d, v) => d.fogEndDistance = v)
        .Int("reflectionBounces", d => d.reflectionBounces, (d, v) => d.reflectionBounces = v)
        .Float("reflectionIntensity", d => d.reflectionIntensity, (d, v) => d.reflectionIntensity = v)
        .Object<Material>("Skybox", d => d.Skybox, (d, v) => d.Skybox = v)
        .Color("subtractiveShadowColor", d => d.subtractiveShadowColor, (d, v) => d.subtractiveShadowColor = v)
        .Object<Light>("sun", d => d.sun, (d, v) => d.sun = v);

    public FieldTable storedFields => Stored;

    public LightmapsMode lightmapsMode;
    public List<CustomLightmapData> lightmaps = new();
    public List<LightingMapInfoPrefab> m_LightingMapPrefabList = new();
    public Color ambientEquatorColor = Color.white;
    public Color ambientGroundColor = Color.white;
    public Color ambientSkyColor = Color.white;
    public Color ambientLight = Color.white;
    public float ambientIntensity;
    public AmbientMode ambientMode = AmbientMode.Skybox;
    public float[] ambientProbe = new float[27];
    public Texture? customReflection;
    public DefaultReflectionMode defaultReflectionMode;
    public int defaultReflectionResolution;
    public float flareFadeSpeed;
    public float flareStrength;
    public float haloStrength;
    public bool fog = true;
    public Color fogColor = Color.white;
    public FogMode fogMode = FogMode.Linear;
    public float fogDensity;
    public float fogStartDistance;
    public float fogEndDistance;
    public int reflectionBounces;
    public float reflectionIntensity;
    public Material? Skybox;
    public Color subtractiveShadowColor = Color.white;
    public Light? sun;

    /// <summary>The assignments of the template named <paramref name="parentName"/> (the first entry of that name).</summary>
    public LightingMapInfoPrefab? LoadLMInfoPrefab(string parentName) => m_LightingMapPrefabList.FirstOrDefault(p => p.name == parentName);

    /// <summary>The assignment of the renderer object named <paramref name="key"/> in a template's entry (the first of that name).</summary>
    public LightingMapInfo? Load(LightingMapInfoPrefab? lmInfoPrefab, string key) => lmInfoPrefab?.m_LightingMapList.FirstOrDefault(i => i.name == key);

    /// <summary>Records an assignment under a template (made when missing); a name already there is refused.</summary>
    public bool Save(string parentName, LightingMapInfo info)
    {
        var prefab = LoadLMInfoPrefab(parentName);
        if (prefab is null)
        {
            prefab = new LightingMapInfoPrefab { name = parentName };
            m_LightingMapPrefabList.Add(prefab);
        }
        if (Load(prefab, info.name) is not null)
        {
            Debug.LogError(string.Format("存在同名物件{0},请修改!", parentName + "." + info.name));
            return false;
        }
        prefab.m_LightingMapList.Add(info);
        return true;
    }

    private void Slots(int count, Action<CustomLightmapData, int> set)
    {
        while (lightmaps.Count < count) lightmaps.Add(new CustomLightmapData());
        for (int i = 0; i < count; i++) set(lightmaps[i], i);
    }

    private IEnumerable<LightingMapInfo> AllInfos() => m_LightingMapPrefabList.SelectMany(p => p.m_LightingMapList);

    private void ReadPrefabs(string[]? names = null, float[]? counts = null)
    {
        int n = names?.Length ?? counts!.Length;
        while (m_LightingMapPrefabList.Count < n) m_LightingMapPrefabList.Add(new LightingMapInfoPrefab());
        for (int i = 0; i < n; i++)
        {
            if (names is not null) m_LightingMapPrefabList[i].name = names[i];
            if (counts is null) continue;
            var list = m_LightingMapPrefabList[i].m_LightingMapList;
            int want = Math.Max(0, (int)counts[i]);
            while (list.Count < want) list.Add(new LightingMapInfo());
            if (list.Count > want) list.RemoveRange(want, list.Count - want);
        }
    }

    /// <summary>Applies a flat list of assignment values over the templates' entries in order (counts read before).</summary>
    private void ReadInfos(int count, Action<LightingMapInfo, int> set)
    {
        int k = 0;
        foreach (var info in AllInfos())
        {
            if (k >= count) break;
            set(info, k++);
        }
    }
}
