using System.Numerics;

namespace Nimbus.Engine;

/// <summary>
/// A bounding-volume tree over the static colliders, rebuilt when they change: rays and boxes visit only the
/// branches whose boxes they meet. Leaves hold up to four colliders; the build splits at the median centre along
/// the longest axis.
/// </summary>
internal sealed class BoundingVolumeTree
{
    private const int LeafSize = 4;
    private const int MaxDepth = 64;

    private Collider[] items = [];
    private Node[] nodes = [];
    private float[] keys = [];
    private int nodeCount;

    private struct Node
    {
        internal Vector3 min, max;
        internal int right;   // index of the second child; the first follows the node; -1 for a leaf
        internal int start, count;
    }

    internal void Build(List<Collider> colliders)
    {
        int n = colliders.Count;
        if (items.Length < n)
        {
            items = new Collider[n];
            keys = new float[n];
        }
        else Array.Clear(items, n, items.Length - n);
        colliders.CopyTo(items);
        if (nodes.Length < Math.Max(1, 2 * n)) nodes = new Node[Math.Max(1, 2 * n)];
        nodeCount = 0;
        if (n > 0) BuildRange(0, n, 0);
    }

    private int BuildRange(int start, int count, int depth)
    {
        int index = nodeCount++;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var centreLo = lo;
        var centreHi = hi;
        for (int i = start; i < start + count; i++)
        {
            var b = items[i].worldBounds;
            lo = Vector3.Min(lo, b.min);
            hi = Vector3.Max(hi, b.max);
            centreLo = Vector3.Min(centreLo, b.center);
            centreHi = Vector3.Max(centreHi, b.center);
        }
        nodes[index] = new Node { min = lo, max = hi, right = -1, start = start, count = count };
        if (count <= LeafSize || depth >= MaxDepth - 2) return index;

        var extent = centreHi - centreLo;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            var c = items[i].worldBounds.center;
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        Array.Sort(keys, items, start, count);
        int half = count / 2;
        BuildRange(start, half, depth + 1);
        nodes[index].right = BuildRange(start + half, count - half, depth + 1);
        nodes[index].count = 0;
        return index;
    }

    /// <summary>Hands every collider whose box the ray meets within the caster's limit to it, nearer branches first.</summary>
    internal void Cast(ref RayCaster caster)
    {
        if (nodeCount == 0) return;
        Span<int> stack = stackalloc int[MaxDepth * 2];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref readonly var node = ref nodes[index];
            // Tested again here: the limit may have shrunk since the node was pushed.
            if (!RayBox.Enter(caster.origin, caster.inverseDirection, node.min, node.max, caster.limit, out _)) continue;
            if (node.right < 0)
            {
                for (int i = node.start; i < node.start + node.count; i++) caster.Test(items[i]);
                continue;
            }
            int a = index + 1, b = node.right;
            bool hitA = RayBox.Enter(caster.origin, caster.inverseDirection, nodes[a].min, nodes[a].max, caster.limit, out float ta);
            bool hitB = RayBox.Enter(caster.origin, caster.inverseDirection, nodes[b].min, nodes[b].max, caster.limit, out float tb);
            if (hitA && hitB)
            {
                if (tb < ta) (a, b) = (b, a);
                stack[top++] = b;
                stack[top++] = a;
            }
            else if (hitA) stack[top++] = a;
            else if (hitB) stack[top++] = b;
        }
    }

    /// <summary>Adds every collider whose box meets <paramref name="box"/>.</summary>
    internal void Overlap(in Bounds box, List<Collider> results)
    {
        if (nodeCount == 0) return;
        Vector3 lo = box.min, hi = box.max;
        Span<int> stack = stackalloc int[MaxDepth * 2];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref readonly var node = ref nodes[index];
            if (node.max.X < lo.X || node.min.X > hi.X || node.max.Y < lo.Y || node.min.Y > hi.Y || node.max.Z < lo.Z || node.min.Z > hi.Z) continue;
            if (node.right < 0)
            {
                for (int i = node.start; i < node.start + node.count; i++)
                    if (items[i].worldBounds.Intersects(box)) results.Add(items[i]);
                continue;
            }
            stack[top++] = node.right;
            stack[top++] = index + 1;
        }
    }
}
