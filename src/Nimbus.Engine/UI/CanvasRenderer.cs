using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>
/// Holds what one graphic draws: its triangle list in its own local space, its material and
/// texture, its clip rectangle and its alpha. The canvas renderer collects these every frame.
/// </summary>
public sealed class CanvasRenderer : Component
{
    internal readonly List<UIVertex> vertices = new();
    private Material? _material;
    private Texture? _texture;
    private float _alpha = 1f;

    /// <summary>Bumped on every change that alters what is drawn.</summary>
    internal int version { get; private set; }

    public bool cull { get => _cull; set { if (_cull != value) { _cull = value; version++; } } }
    private bool _cull;

    public bool hasRectClipping { get; private set; }
    public Rect clipRect { get; private set; }

    public void SetMaterial(Material? material, Texture? texture)
    {
        if (ReferenceEquals(_material, material) && ReferenceEquals(_texture, texture)) return;
        _material = material;
        _texture = texture;
        version++;
    }

    public Material? GetMaterial() => _material;
    public Texture? GetTexture() => _texture;

    public void SetTexture(Texture? texture)
    {
        if (ReferenceEquals(_texture, texture)) return;
        _texture = texture;
        version++;
    }

    public void SetAlpha(float alpha)
    {
        if (_alpha == alpha) return;
        _alpha = alpha;
        version++;
    }

    public float GetAlpha() => _alpha;

    /// <summary>Tint multiplied into every vertex colour when drawn (colour transitions use it).</summary>
    public void SetColor(Color tint)
    {
        if (_tint == tint) return;
        _tint = tint;
        version++;
    }

    public Color GetColor() => _tint;
    private Color _tint = Color.white;

    /// <summary>The canvas groups' alpha times this renderer's own alpha.</summary>
    public float GetInheritedAlpha() => _alpha * CanvasGroup.GroupAlpha(transform);

    public void EnableRectClipping(Rect rect)
    {
        if (hasRectClipping && clipRect == rect) return;
        hasRectClipping = true;
        clipRect = rect;
        version++;
    }

    public void DisableRectClipping()
    {
        if (!hasRectClipping) return;
        hasRectClipping = false;
        version++;
    }

    /// <summary>Takes the geometry of <paramref name="vh"/> as a triangle list.</summary>
    public void SetMesh(VertexHelper vh)
    {
        vh.GetUIVertexStream(vertices);
        version++;
    }

    public void Clear()
    {
        if (vertices.Count == 0) return;
        vertices.Clear();
        version++;
    }

    public int vertexCount => vertices.Count;
}
