using System.Numerics;

namespace Nimbus.Engine.Rendering;

/// <summary>Indexed triangle geometry for world objects (quads, boxes, ground tiles).</summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); version++; }
    }

    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); version++; } }
    private Vector2[] _uv = Array.Empty<Vector2>();

    /// <summary>The second UV set: where each vertex lies in the renderer's light map.</summary>
    public Vector2[] uv2 { get => _uv2; set { _uv2 = value ?? Array.Empty<Vector2>(); version++; } }
    private Vector2[] _uv2 = Array.Empty<Vector2>();

    public Color32[] colors32 { get => _colors; set { _colors = value ?? Array.Empty<Color32>(); version++; } }
    private Color32[] _colors = Array.Empty<Color32>();

    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); version++; } }
    private Vector3[] _normals = Array.Empty<Vector3>();

    public int[] triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
            foreach (int i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            version++;
        }
    }
    private int[] _triangles = Array.Empty<int>();

    /// <summary>Per vertex, up to four bones that move it and how much (for <see cref="SkinnedMeshRenderer"/>).</summary>
    public BoneWeight[] boneWeights { get => _boneWeights; set => _boneWeights = value ?? Array.Empty<BoneWeight>(); }
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();

    /// <summary>Per bone, the inverse of its transform at the bind pose, relative to the mesh's own space.</summary>
    public Matrix4x4[] bindposes { get => _bindposes; set => _bindposes = value ?? Array.Empty<Matrix4x4>(); }
    private Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();

    public int vertexCount => _vertices.Length;

    /// <summary>Bumped on every change so the backend knows to upload again.</summary>
    internal int version { get; private set; }

    public void Clear()
    {
        _triangles = Array.Empty<int>();
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _normals = Array.Empty<Vector3>();
        _boneWeights = Array.Empty<BoneWeight>();
        _bindposes = Array.Empty<Matrix4x4>();
        version++;
    }

    /// <summary>Axis-aligned bounds of the vertices: centre and size (kept until the mesh changes).</summary>
    public (Vector3 center, Vector3 size) bounds
    {
        get
        {
            if (_boundsVersion == version) return _bounds;
            _bounds = (Vector3.Zero, Vector3.Zero);
            if (_vertices.Length > 0)
            {
                Vector3 min = _vertices[0], max = _vertices[0];
                foreach (var v in _vertices)
                {
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
                _bounds = ((min + max) * 0.5f, max - min);
            }
            _boundsVersion = version;
            return _bounds;
        }
    }
    private (Vector3 center, Vector3 size) _bounds;
    private int _boundsVersion = -1;

    /// <summary>A unit quad in the XY plane facing -Z, centred on the origin.</summary>
    public static Mesh CreateQuad()
    {
        var m = new Mesh { name = "Quad" };
        m.vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        m.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        return m;
    }

    /// <summary>A unit cube centred on the origin, four vertices per face.</summary>
    public static Mesh CreateBox()
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            int b = verts.Count;
            verts.Add((n - u - v) * 0.5f);
            verts.Add((n + u - v) * 0.5f);
            verts.Add((n + u + v) * 0.5f);
            verts.Add((n - u + v) * 0.5f);
            uvs.AddRange(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
            norms.AddRange(Enumerable.Repeat(n, 4));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh { name = "Box" };
        m.vertices = verts.ToArray();
        m.uv = uvs.ToArray();
        m.normals = norms.ToArray();
        m.triangles = tris.ToArray();
        return m;
    }
}
