using Nimbus.Engine.Assets;
using System.Numerics;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// A polyline drawn as a ribbon that faces the camera, with widths and colours blended from
/// start to end and the texture stretched along the whole line.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private readonly Mesh _mesh = new() { name = "Line" };

    public bool useWorldSpace { get; set; } = true;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;

    public float widthMultiplier
    {
        get => startWidth;
        set { startWidth = value; endWidth = value; }
    }

    /// <summary>The positions are stored as one run of x, y, z per point.</summary>
    private static new readonly FieldTable<LineRenderer> Stored = Renderer.Stored.Extend<LineRenderer>()
        .Bool("useWorldSpace", l => l.useWorldSpace, (l, v) => l.useWorldSpace = v)
        .Float("startWidth", l => l.startWidth, (l, v) => l.startWidth = v)
        .Float("endWidth", l => l.endWidth, (l, v) => l.endWidth = v)
        .Color("startColor", l => l.startColor, (l, v) => l.startColor = v)
        .Color("endColor", l => l.endColor, (l, v) => l.endColor = v)
        .Floats("positions", l => l._positions.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray(), (l, f) =>
        {
            l._positions = new Vector3[f.Length / 3];
            for (int i = 0; i < l._positions.Length; i++) l._positions[i] = new Vector3(f[3 * i], f[3 * i + 1], f[3 * i + 2]);
        });

    public override FieldTable storedFields => Stored;

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_positions.Length) _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])positions.Clone();

    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(positions.Length, _positions.Length);
        Array.Copy(_positions, positions, n);
        return n;
    }

    public override (Vector3 center, Vector3 size) bounds
    {
        get
        {
            if (_positions.Length == 0) return (transform.position, Vector3.Zero);
            Vector3 min = WorldPoint(0), max = min;
            for (int i = 1; i < _positions.Length; i++)
            {
                min = Vector3.Min(min, WorldPoint(i));
                max = Vector3.Max(max, WorldPoint(i));
            }
            return ((min + max) / 2, max - min);
        }
    }

    private Vector3 WorldPoint(int i) => useWorldSpace ? _positions[i] : transform.TransformPoint(_positions[i]);

    internal override void Draw(IGraphicsDevice device, Camera camera, Matrix4x4 viewProjection)
    {
        var mat = sharedMaterial;
        if (mat is null || _positions.Length < 2) return;
        BuildRibbon(camera.transform.position);
        device.DrawMesh(_mesh, Matrix4x4.Identity, viewProjection, mat);
    }

    /// <summary>The unit direction across a strip running <paramref name="along"/> that faces the eye.</summary>
    internal static Vector3 Across(Vector3 along, Vector3 toEye)
    {
        var side = Vector3.Cross(along, toEye);
        return side.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(side);
    }

    /// <summary>Two vertices per point, pushed apart across the line and across the view direction.</summary>
    internal Mesh BuildRibbon(Vector3 eye)
    {
        int n = _positions.Length;
        var verts = new Vector3[n * 2];
        var uvs = new Vector2[n * 2];
        var cols = new Color32[n * 2];
        var tris = new int[(n - 1) * 6];
        float total = 0;
        var lengths = new float[n];
        for (int i = 1; i < n; i++) lengths[i] = total += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
        for (int i = 0; i < n; i++)
        {
            var p = WorldPoint(i);
            var along = i < n - 1 ? WorldPoint(i + 1) - p : p - WorldPoint(i - 1);
            var side = Across(along, eye - p);
            float t = total > 0 ? lengths[i] / total : i / (float)(n - 1);
            float half = (startWidth + (endWidth - startWidth) * t) * 0.5f;
            verts[2 * i] = p - side * half;
            verts[2 * i + 1] = p + side * half;
            uvs[2 * i] = new Vector2(t, 0);
            uvs[2 * i + 1] = new Vector2(t, 1);
            Color32 c = Color.Lerp(startColor, endColor, t);
            cols[2 * i] = cols[2 * i + 1] = c;
        }
        for (int i = 0; i < n - 1; i++)
        {
            int b = 2 * i;
            tris[6 * i] = b; tris[6 * i + 1] = b + 1; tris[6 * i + 2] = b + 3;
            tris[6 * i + 3] = b; tris[6 * i + 4] = b + 3; tris[6 * i + 5] = b + 2;
        }
        _mesh.Clear();
        _mesh.vertices = verts;
        _mesh.uv = uvs;
        _mesh.colors32 = cols;
        _mesh.triangles = tris;
        return _mesh;
    }
}
