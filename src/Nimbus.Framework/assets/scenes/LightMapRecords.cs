using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus;

/// <summary>The textures of one light-map slot.</summary>
public sealed class CustomLightmapData
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
    public Texture2D? shadowMask;
}

/// <summary>The light-map assignment of one renderer, by the name of its object inside a template.</summary>
public sealed class LightingMapInfo
{
    public string name = "";
    public int LightingMapIndex;
    public Vector4 LightmapScaleOffset;
}

/// <summary>The light-map assignments of the renderers of one top-level template, by the template's name.</summary>
public sealed class LightingMapInfoPrefab
{
    public string name = "";
    public List<LightingMapInfo> m_LightingMapList = new();
}
