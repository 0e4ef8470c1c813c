using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Skeletal;

/// <summary>One run of slots in draw order whose attachments share an atlas page and a blend mode: drawn as one mesh.</summary>
public struct SkeletonSubmesh
{
    public int page;
    public BlendMode blendMode;
    /// <summary>Range in the skeleton's draw order, end exclusive.</summary>
    public int firstSlot, endSlot;
    public int vertexCount, indexCount;
}

/// <summary>
/// What a skeleton will draw this frame, worked out before any vertex is written: its runs of slots by
/// atlas page and blend mode, and their sizes. Hooks may read it to prepare materials or meshes.
/// </summary>
public sealed class SkeletonRendererInstruction
{
    private SkeletonSubmesh[] _submeshes = new SkeletonSubmesh[2];

    public int submeshCount { get; private set; }
    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }
    public ReadOnlySpan<SkeletonSubmesh> submeshes => _submeshes.AsSpan(0, submeshCount);

    public void Build(Skeleton skeleton)
    {
        submeshCount = 0;
        vertexCount = 0;
        indexCount = 0;
        var order = skeleton.drawOrder;
        for (int i = 0; i < order.Length; i++)
        {
            var a = order[i].attachment;
            if (a is null || order[i].color.a <= 0) continue;
            int page = a.region?.page ?? 0;
            var blend = order[i].data.blendMode;
            if (submeshCount == 0 || _submeshes[submeshCount - 1].page != page || _submeshes[submeshCount - 1].blendMode != blend)
            {
                if (submeshCount == _submeshes.Length) Array.Resize(ref _submeshes, submeshCount * 2);
                _submeshes[submeshCount++] = new SkeletonSubmesh { page = page, blendMode = blend, firstSlot = i, endSlot = i };
            }
            ref var s = ref _submeshes[submeshCount - 1];
            s.endSlot = i + 1;
            s.vertexCount += a.worldVertexCount;
            s.indexCount += a.triangles.Length;
            vertexCount += a.worldVertexCount;
            indexCount += a.triangles.Length;
        }
    }
}

/// <summary>
/// The vertices of a skeleton's attachments in its space, in draw order: positions, texture coordinates,
/// tints and triangle indices per submesh. The buffers grow and are kept, so rebuilding every frame allocates nothing.
/// </summary>
public sealed class SkeletonMeshBuffers
{
    private float[] _world = new float[64];

    public Vector3[] positions = new Vector3[64];
    public Vector2[] uvs = new Vector2[64];
    public Color32[] colors = new Color32[64];
    /// <summary>Triangle indices, into the vertices of their own submesh.</summary>
    public int[] indices = new int[96];
    public int vertexCount, indexCount;
    /// <summary>The corners of the box around the vertices (zero when there are none).</summary>
    public Vector3 min, max;

    /// <summary>
    /// Writes the attachments of the instruction's submeshes. Each slot sits <paramref name="zSpacing"/> nearer
    /// the viewer than the one before it, so depth-tested drawing keeps the draw order.
    /// </summary>
    public void Build(Skeleton skeleton, SkeletonRendererInstruction instruction, Color tint, float zSpacing)
    {
        Reserve(instruction.vertexCount, instruction.indexCount);
        vertexCount = 0;
        indexCount = 0;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        var order = skeleton.drawOrder;
        foreach (ref readonly var sub in instruction.submeshes)
        {
            int subFirst = vertexCount;
            for (int i = sub.firstSlot; i < sub.endSlot; i++)
            {
                var slot = order[i];
                var a = slot.attachment;
                if (a is null || slot.color.a <= 0) continue;
                int n = a.worldVertexCount;
                var world = _world.AsSpan(0, n * 2);
                a.ComputeWorldVertices(slot, world);
                var c = tint * skeleton.color * slot.color * a.color;
                Color32 c32 = new((byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f),
                    (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f));
                var uv = a.uvs;
                float z = -i * zSpacing;
                for (int v = 0; v < n; v++)
                {
                    var p = new Vector3(world[v * 2], world[v * 2 + 1], z);
                    lo = Vector3.Min(lo, p);
                    hi = Vector3.Max(hi, p);
                    positions[vertexCount + v] = p;
                    uvs[vertexCount + v] = new Vector2(uv[v * 2], uv[v * 2 + 1]);
                    colors[vertexCount + v] = c32;
                }
                int offset = vertexCount - subFirst;
                foreach (int t in a.triangles) indices[indexCount++] = t + offset;
                vertexCount += n;
            }
        }
        (min, max) = vertexCount > 0 ? (lo, hi) : (Vector3.Zero, Vector3.Zero);
    }

    private void Reserve(int vertices, int indexCountNeeded)
    {
        if (positions.Length < vertices)
        {
            int n = Math.Max(vertices, positions.Length * 2);
            Array.Resize(ref positions, n);
            Array.Resize(ref uvs, n);
            Array.Resize(ref colors, n);
        }
        if (_world.Length < vertices * 2) _world = new float[Math.Max(vertices * 2, _world.Length * 2)];
        if (indices.Length < indexCountNeeded) Array.Resize(ref indices, Math.Max(indexCountNeeded, indices.Length * 2));
    }
}
