namespace Nimbus.Engine.Skeletal;

/// <summary>Something a slot shows: a textured region or a mesh.</summary>
public abstract class Attachment
{
    protected Attachment(string name) => this.name = name ?? throw new ArgumentNullException(nameof(name));

    public string name { get; }
    public Color color = Color.white;
    /// <summary>The picture it draws; null draws with the atlas page 0 whole (data made in code without pictures).</summary>
    public AtlasRegion? region;

    /// <summary>How many vertices it draws.</summary>
    public abstract int worldVertexCount { get; }

    /// <summary>Triangle indices into its vertices.</summary>
    public abstract ReadOnlySpan<int> triangles { get; }

    /// <summary>Texture coordinates on the atlas page, two per vertex.</summary>
    public abstract ReadOnlySpan<float> uvs { get; }

    /// <summary>Writes the vertices' world positions, two floats each, for the pose of <paramref name="slot"/>.</summary>
    public abstract void ComputeWorldVertices(Slot slot, Span<float> world);

    public override string ToString() => name;
}

/// <summary>A rectangle of a picture placed, rotated and scaled relative to its slot's bone.</summary>
public sealed class RegionAttachment : Attachment
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];
    private readonly float[] _offsets = new float[8];
    private readonly float[] _uvs = new float[8];

    public RegionAttachment(string name) : base(name) { }

    public float x, y, rotation, scaleX = 1, scaleY = 1, width, height;

    public override int worldVertexCount => 4;
    public override ReadOnlySpan<int> triangles => QuadTriangles;
    public override ReadOnlySpan<float> uvs => _uvs;

    /// <summary>Works out the corners and texture coordinates; call after changing the placement or the region.</summary>
    public void UpdateOffsets()
    {
        float hw = width * 0.5f * scaleX, hh = height * 0.5f * scaleY;
        float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // corners bottom-left, top-left, top-right, bottom-right
        Span<float> cx = [-hw, -hw, hw, hw];
        Span<float> cy = [-hh, hh, hh, -hh];
        for (int i = 0; i < 4; i++)
        {
            _offsets[i * 2] = x + cx[i] * cos - cy[i] * sin;
            _offsets[i * 2 + 1] = y + cx[i] * sin + cy[i] * cos;
        }
        float u = region?.u ?? 0, v = region?.v ?? 0, u2 = region?.u2 ?? 1, v2 = region?.v2 ?? 1;
        _uvs[0] = u; _uvs[1] = v;
        _uvs[2] = u; _uvs[3] = v2;
        _uvs[4] = u2; _uvs[5] = v2;
        _uvs[6] = u2; _uvs[7] = v;
    }

    public override void ComputeWorldVertices(Slot slot, Span<float> world)
    {
        var b = slot.bone;
        for (int i = 0; i < 8; i += 2)
        {
            float ox = _offsets[i], oy = _offsets[i + 1];
            world[i] = ox * b.a + oy * b.b + b.worldX;
            world[i + 1] = ox * b.c + oy * b.d + b.worldY;
        }
    }
}

/// <summary>
/// A triangle mesh over a picture. Unweighted, its vertices are x, y pairs in its slot's bone's space.
/// Weighted, each vertex follows several bones: <see cref="bones"/> holds per vertex the number of
/// bones and their indices, <see cref="vertices"/> per such entry the position in that bone's space
/// and the weight (x, y, weight). A deform key moves the positions (per vertex, or per entry when weighted).
/// </summary>
public sealed class MeshAttachment : Attachment
{
    private float[] _uvs = [];
    private int[] _triangles = [];
    private int _vertexCount;

    public MeshAttachment(string name) : base(name) { }

    /// <summary>Null for an unweighted mesh.</summary>
    public int[]? bones { get; private set; }
    public float[] vertices { get; private set; } = [];
    /// <summary>Texture coordinates within the region (0..1), two per vertex.</summary>
    public float[] regionUVs { get; private set; } = [];
    public float width, height;
    /// <summary>How many of the first vertices trace the outline.</summary>
    public int hullLength;

    public bool isWeighted => bones is not null;
    /// <summary>The number of floats a deform key holds: two per vertex, or two per bone entry when weighted.</summary>
    public int deformLength => isWeighted ? vertices.Length / 3 * 2 : vertices.Length;

    public override int worldVertexCount => _vertexCount;
    public override ReadOnlySpan<int> triangles => _triangles;
    public override ReadOnlySpan<float> uvs => _uvs;

    public void SetUnweighted(float[] positions, float[] regionUVs, int[] triangles)
    {
        if (positions.Length % 2 != 0) throw new ArgumentException("positions come in pairs", nameof(positions));
        Set(null, positions, positions.Length / 2, regionUVs, triangles);
    }

    public void SetWeighted(int[] bones, float[] entries, float[] regionUVs, int[] triangles)
    {
        int vertexCount = 0, entryCount = 0;
        for (int i = 0; i < bones.Length; vertexCount++)
        {
            int n = bones[i];
            if (n <= 0 || i + 1 + n > bones.Length) throw new ArgumentException($"vertex {vertexCount} lists {n} bones past the end of the list", nameof(bones));
            i += 1 + n;
            entryCount += n;
        }
        if (entries.Length != entryCount * 3) throw new ArgumentException($"{entryCount} bone entries need {entryCount * 3} values, not {entries.Length}", nameof(entries));
        Set(bones, entries, vertexCount, regionUVs, triangles);
    }

    private void Set(int[]? boneList, float[] values, int vertexCount, float[] uvs, int[] tris)
    {
        if (uvs.Length != vertexCount * 2) throw new ArgumentException($"{vertexCount} vertices need {vertexCount * 2} texture coordinates, not {uvs.Length}");
        if (tris.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
        foreach (int t in tris)
            if ((uint)t >= (uint)vertexCount) throw new ArgumentException($"triangle index {t} is outside the {vertexCount} vertices");
        bones = boneList;
        vertices = values;
        _vertexCount = vertexCount;
        regionUVs = uvs;
        _triangles = tris;
        UpdateUVs();
    }

    /// <summary>Maps the region texture coordinates onto the atlas page; call after changing the region.</summary>
    public void UpdateUVs()
    {
        if (_uvs.Length != regionUVs.Length) _uvs = new float[regionUVs.Length];
        float u = region?.u ?? 0, v = region?.v ?? 0, w = (region?.u2 ?? 1) - u, h = (region?.v2 ?? 1) - v;
        for (int i = 0; i < regionUVs.Length; i += 2)
        {
            _uvs[i] = u + regionUVs[i] * w;
            _uvs[i + 1] = v + regionUVs[i + 1] * h;
        }
    }

    public override void ComputeWorldVertices(Slot slot, Span<float> world)
    {
        ReadOnlySpan<float> deform = slot.deformCount == deformLength ? slot.deform.AsSpan(0, slot.deformCount) : default;
        if (bones is null)
        {
            var b = slot.bone;
            for (int i = 0; i < vertices.Length; i += 2)
            {
                float vx = vertices[i], vy = vertices[i + 1];
                if (!deform.IsEmpty) { vx += deform[i]; vy += deform[i + 1]; }
                world[i] = vx * b.a + vy * b.b + b.worldX;
                world[i + 1] = vx * b.c + vy * b.d + b.worldY;
            }
            return;
        }
        var skeletonBones = slot.skeleton.bones;
        int e = 0, w = 0;
        for (int i = 0; i < bones.Length; w += 2)
        {
            int n = bones[i++];
            float wx = 0, wy = 0;
            for (int end = i + n; i < end; i++, e++)
            {
                var b = skeletonBones[bones[i]];
                float vx = vertices[e * 3], vy = vertices[e * 3 + 1], weight = vertices[e * 3 + 2];
                if (!deform.IsEmpty) { vx += deform[e * 2]; vy += deform[e * 2 + 1]; }
                wx += (vx * b.a + vy * b.b + b.worldX) * weight;
                wy += (vx * b.c + vy * b.d + b.worldY) * weight;
            }
            world[w] = wx;
            world[w + 1] = wy;
        }
    }
}
