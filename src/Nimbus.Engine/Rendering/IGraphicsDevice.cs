using System.Numerics;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// One draw of a UI batch: a run of vertices (three per triangle) drawn with one material,
/// one texture and one clip rectangle.
/// </summary>
public struct UIDrawCall
{
    public int firstVertex;
    public int vertexCount;
    public Material material;
    public Texture? texture;
    /// <summary>Clip rectangle in the batch's coordinates (x-min, y-min, x-max, y-max).</summary>
    public Vector4 clipRect;
    public bool clipped;
}

/// <summary>
/// The geometry of one canvas, ready to draw: a triangle list in canvas coordinates and the
/// draws that cover it. <see cref="version"/> moves whenever the vertices change, so the
/// device uploads them only then.
/// </summary>
public sealed class UIBatch
{
    /// <summary>The canvas the batch draws; once it is destroyed the device frees what it holds for the batch.
    /// None for a batch that lives as long as whoever holds it.</summary>
    public readonly Object? owner;

    public UIBatch(Object? owner = null) => this.owner = owner;

    public UIVertex[] vertices = new UIVertex[256];
    public int vertexCount;
    public readonly List<UIDrawCall> draws = new();
    public int version;

    public void Clear()
    {
        vertexCount = 0;
        draws.Clear();
    }

    /// <summary>Room for <paramref name="extra"/> more vertices.</summary>
    public Span<UIVertex> Reserve(int extra)
    {
        if (vertexCount + extra > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + extra));
        return vertices.AsSpan(vertexCount, extra);
    }
}

/// <summary>What the renderer needs from a graphics backend. The engine draws only through it.</summary>
public interface IGraphicsDevice
{
    /// <summary>Size of the current drawing surface (window or render target) in pixels.</summary>
    int surfaceWidth { get; }
    int surfaceHeight { get; }

    /// <summary>Directs drawing into a render texture, or into the window for null.</summary>
    void SetRenderTarget(RenderTexture? target);

    void Clear(Color color, bool clearDepth);

    /// <summary>Limits drawing and clearing to a rectangle of the target (pixels from the bottom-left); null is the whole target.</summary>
    void SetViewport(Rect? pixels);

    /// <summary>Clears only the depth buffer of the current target.</summary>
    void ClearDepth();

    /// <summary>Draws a UI batch; <paramref name="viewProjection"/> maps its coordinates to clip space.</summary>
    void DrawUI(UIBatch batch, Matrix4x4 viewProjection);

    /// <summary>Draws a batch of blended world geometry (particles): tested against depth, never writing it.</summary>
    void DrawParticles(UIBatch batch, Matrix4x4 viewProjection);

    /// <summary>
    /// Draws a mesh with depth testing: <paramref name="objectToWorld"/> carries its vertices into the world (lit
    /// shaders light them there), <paramref name="viewProjection"/> on to clip space.
    /// </summary>
    void DrawMesh(Mesh mesh, Matrix4x4 objectToWorld, Matrix4x4 viewProjection, Material material);

    /// <summary>Draws a texture over the whole target through a material pass (null: a plain copy).</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material, int pass);

    /// <summary>The pixels of a render texture, or of the window for null; rows bottom-up.</summary>
    Color32[] ReadPixels(RenderTexture? source, out int width, out int height);

    /// <summary>Whether the shader has a working program on this device.</summary>
    bool IsSupported(Shader shader);

    /// <summary>The largest texture side the device takes.</summary>
    int maxTextureSize { get; }
}

/// <summary>The device used without a window: it draws nothing and reads back black.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private RenderTexture? _target;

    public int screenWidth { get; set; } = 1280;
    public int screenHeight { get; set; } = 720;
    public int surfaceWidth => _target?.width ?? screenWidth;
    public int surfaceHeight => _target?.height ?? screenHeight;

    /// <summary>UI batches submitted so far, in order; tests read it to see what the renderer drew.</summary>
    public List<UIBatch> uiBatches { get; } = new();

    public void SetRenderTarget(RenderTexture? target) => _target = target;
    public void Clear(Color color, bool clearDepth) { }
    public void SetViewport(Rect? pixels) { }
    public void ClearDepth() { }
    public void DrawUI(UIBatch batch, Matrix4x4 viewProjection) => uiBatches.Add(batch);

    /// <summary>Particle batches drawn so far, and the last one; tests read them.</summary>
    public int particleDraws { get; private set; }
    public UIBatch? lastParticleBatch { get; private set; }

    public void DrawParticles(UIBatch batch, Matrix4x4 viewProjection)
    {
        particleDraws++;
        lastParticleBatch = batch;
    }
    /// <summary>Mesh draws issued so far; tests read it.</summary>
    public int meshDraws { get; private set; }

    public void DrawMesh(Mesh mesh, Matrix4x4 objectToWorld, Matrix4x4 viewProjection, Material material) => meshDraws++;
    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass) { }
    public bool IsSupported(Shader shader) => true;
    public int maxTextureSize => 4096;

    public Color32[] ReadPixels(RenderTexture? source, out int width, out int height)
    {
        width = source?.width ?? screenWidth;
        height = source?.height ?? screenHeight;
        return new Color32[width * height];
    }
}

/// <summary>Entry to the graphics device for effects that draw outside the frame's render pass.</summary>
public static class Graphics
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal IGraphicsDevice device = new NullGraphicsDevice();
    }

    private static State S => EngineRun.Current.graphics;

    public static IGraphicsDevice device { get => S.device; set => S.device = value; }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the window), optionally through a material pass.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        if (!Object.IsAlive(source)) return;
        device.Blit(source, destination, material, pass);
    }
}
