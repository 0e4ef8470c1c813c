namespace Nimbus.Engine.Rendering;

/// <summary>What the graphics device can do.</summary>
public static class SystemInfo
{
    public static int maxTextureSize => Graphics.device.maxTextureSize;
    public static bool supportsImageEffects => true;
    public static bool supportsRenderTextures => true;
}
