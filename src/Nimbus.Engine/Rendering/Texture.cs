namespace Nimbus.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// Base of every image the renderer can sample. The backend keeps the GPU copy and
/// re-uploads it whenever <see cref="contentVersion"/> moves.
/// </summary>
public abstract class Texture : Object
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Size of one texel in texture coordinates.</summary>
    public System.Numerics.Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));

    /// <summary>Bumped whenever the pixels change; the backend compares it to its uploaded copy.</summary>
    internal int contentVersion { get; set; }
}
