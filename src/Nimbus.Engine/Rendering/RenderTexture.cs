namespace Nimbus.Engine.Rendering;

/// <summary>An off-screen colour target (with an optional depth buffer) that cameras and blits draw into.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<RenderTexture> FreeTemporaries = new();
        internal RenderTexture? active;
    }

    private static State S => EngineRun.Current.renderTextures;

    private static List<RenderTexture> FreeTemporaries => S.FreeTemporaries;
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, int depth)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size must be positive, got {width}x{height}");
        _width = width;
        _height = height;
        this.depth = depth;
    }

    public override int width => _width;
    public override int height => _height;
    public int depth { get; }

    /// <summary>The target drawn into when no camera target is set; null means the window.</summary>
    public static RenderTexture? active { get => S.active; set => S.active = value; }

    internal bool isTemporary { get; private set; }

    /// <summary>Takes a pooled target of that size and depth, creating one when none is free.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (int i = FreeTemporaries.Count - 1; i >= 0; i--)
        {
            var rt = FreeTemporaries[i];
            if (!IsAlive(rt))
            {
                FreeTemporaries.RemoveAt(i);
                continue;
            }
            if (rt._width == width && rt._height == height && rt.depth == depth)
            {
                FreeTemporaries.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depth) { name = "TempBuffer", isTemporary = true };
    }

    /// <summary>Returns a target taken with <see cref="GetTemporary"/> to the pool; others are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.isTemporary || FreeTemporaries.Contains(rt)) return;
        FreeTemporaries.Add(rt);
    }

    internal static int pooledCount => FreeTemporaries.Count;

    /// <summary>Drops every pooled target.</summary>
    internal static void ClearPool()
    {
        // destroying a target can hand another one back to the pool, so walk a copy
        var pooled = FreeTemporaries.ToArray();
        FreeTemporaries.Clear();
        foreach (var rt in pooled) Destroy(rt);
        FreeTemporaries.Clear();
    }
}
