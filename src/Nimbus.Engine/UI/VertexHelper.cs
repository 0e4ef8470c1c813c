using System.Numerics;

namespace Nimbus.Engine.UI;

/// <summary>
/// Geometry of one graphic under construction: a vertex list and an index list. Mesh modifiers
/// read it as a triangle stream (three vertices per triangle, indices expanded), edit and write it back.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    internal List<UIVertex> vertices => _vertices;
    internal List<int> indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        var v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        _vertices.Add(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0, 0, 0));

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>
    /// Adds four corners joined as triangles 0-1-2 and 2-3-0. Glyph quads come top-left, top-right,
    /// bottom-right, bottom-left, so their triangle stream reads TL, TR, BR, BR, BL, TL.
    /// </summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices and the indices that join them.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = _vertices.Count;
        _vertices.AddRange(verts);
        foreach (int i in indices) _indices.Add(start + i);
    }

    /// <summary>Adds a triangle stream: every three vertices are one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts is null) return;
        int start = _vertices.Count;
        _vertices.AddRange(verts);
        for (int i = 0; i + 2 < verts.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>
    /// Writes the geometry as a triangle stream: the vertex of every index in order, so a quad
    /// of four vertices comes out as six.
    /// </summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        foreach (int i in _indices) stream.Add(_vertices[i]);
    }

    public void Dispose() => Clear();
}
