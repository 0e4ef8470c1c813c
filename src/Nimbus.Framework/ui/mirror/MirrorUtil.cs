using System.Numerics;
using System.Runtime.InteropServices;
using Nimbus.Engine;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>Vertex operations of the mirrored images, on triangle streams.</summary>
public static class MirrorUtil
{
    private const float SamePosition = 0.00001f;

    /// <summary>Appends the mirrored copies: one more set for one axis, three more for both.</summary>
    public static void MirrorVertex(Rect rect, List<UIVertex> vertices, MirrorType mirrorType)
    {
        int n = vertices.Count;
        switch (mirrorType)
        {
            case MirrorType.HORIZONTAL:
                ExtendLength(vertices, n);
                MirrorVertex(rect, vertices, n, MirrorHorizontal);
                break;
            case MirrorType.VERTICAL:
                ExtendLength(vertices, n);
                MirrorVertex(rect, vertices, n, MirrorVertical);
                break;
            case MirrorType.ALL:
                ExtendLength(vertices, 3 * n);
                MirrorVertex(rect, vertices, n, MirrorHorizontal);
                MirrorVertex(rect, vertices, 2 * n, MirrorVertical);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mirrorType));
        }
    }

    /// <summary>Appends a copy of each of the first <paramref name="count"/> vertices, moved by <paramref name="getPos"/>.</summary>
    public static void MirrorVertex(Rect rect, List<UIVertex> vertices, int count, Func<Rect, Vector3, Vector3> getPos)
    {
        for (int i = 0; i < count; i++)
        {
            UIVertex v = vertices[i];
            v.position = getPos(rect, v.position);
            vertices.Add(v);
        }
    }

    public static Vector3 MirrorHorizontal(Rect rect, Vector3 pos) => new(2 * rect.center.X - pos.X, pos.Y, pos.Z);

    public static Vector3 MirrorVertical(Rect rect, Vector3 pos) => new(pos.X, 2 * rect.center.Y - pos.Y, pos.Z);

    public static void ExtendLength(List<UIVertex> vertices, int addLength)
    {
        int wanted = vertices.Count + addLength;
        if (vertices.Capacity < wanted) vertices.Capacity = wanted;
    }

    /// <summary>Drops triangles with two equal corners; the last triangle takes a dropped one's place.</summary>
    public static void RemoveInvalidVertex(List<UIVertex> vertices)
    {
        Span<UIVertex> span = CollectionsMarshal.AsSpan(vertices);
        int end = span.Length;
        for (int i = 0; i < end; i += 3)
        {
            while (IsDegenerate(span, i))
            {
                if (i >= end - 3)
                {
                    end -= 3;
                    goto done;
                }
                span[i] = span[end - 3];
                span[i + 1] = span[end - 2];
                span[i + 2] = span[end - 1];
                end -= 3;
            }
        }
        done:
        vertices.RemoveRange(end, vertices.Count - end);
    }

    private static bool IsDegenerate(ReadOnlySpan<UIVertex> v, int i) =>
        Same(v[i].position, v[i + 1].position) || Same(v[i + 1].position, v[i + 2].position) || Same(v[i].position, v[i + 2].position);

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePosition * SamePosition;
}
