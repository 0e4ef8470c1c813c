namespace Nimbus.Engine.Rendering;

public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

/// <summary>The textures of one light-map slot.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor { get; set; }
    public Texture2D? lightmapDir { get; set; }
    public Texture2D? shadowMask { get; set; }
}

/// <summary>The scene's light maps; a renderer with a light-map index draws its second UV set over that slot's colour texture.</summary>
public static class LightmapSettings
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal LightmapData[] lightmaps = Array.Empty<LightmapData>();
        internal LightmapsMode lightmapsMode;
    }

    private static State S => EngineRun.Current.lightmaps;

    public static LightmapData[] lightmaps { get => S.lightmaps; set => S.lightmaps = value ?? Array.Empty<LightmapData>(); }
    public static LightmapsMode lightmapsMode { get => S.lightmapsMode; set => S.lightmapsMode = value; }

    private static readonly int LightMapId = Shader.PropertyToID("_LightMap");
    private static readonly int LightMapStId = Shader.PropertyToID("_LightMap_ST");
    private static readonly int LightMapOnId = Shader.PropertyToID("_LightMapOn");

    /// <summary>Puts a renderer's light map (slot and scale-offset) on its material just before it draws.</summary>
    internal static void ApplyTo(Material m, int index, System.Numerics.Vector4 scaleOffset)
    {
        var maps = S.lightmaps;
        var texture = (uint)index < (uint)maps.Length ? maps[index].lightmapColor : null;
        m.SetFloat(LightMapOnId, texture is null ? 0 : 1);
        m.SetTexture(LightMapId, texture ?? Texture2D.whiteTexture);
        m.SetVector(LightMapStId, scaleOffset);
    }
}
