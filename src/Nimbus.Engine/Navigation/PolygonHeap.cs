namespace Nimbus.Engine;

/// <summary>
/// The open list of the path search: a binary min-heap of (polygon, estimate). A polygon whose
/// cost improves is pushed again and its stale entry skipped when popped; the arrays grow by
/// doubling and are kept, so a warmed-up search allocates nothing.
/// </summary>
internal sealed class PolygonHeap(int capacity)
{
    private int[] items = new int[Math.Max(capacity, 16)];
    private float[] keys = new float[Math.Max(capacity, 16)];
    private int count;

    public void Clear() => count = 0;

    public void Push(int item, float key)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        int i = count++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (keys[up] <= key) break;
            items[i] = items[up];
            keys[i] = keys[up];
            i = up;
        }
        items[i] = item;
        keys[i] = key;
    }

    public bool TryPop(out int item, out float key)
    {
        if (count == 0) { item = -1; key = 0; return false; }
        item = items[0];
        key = keys[0];
        int lastItem = items[--count];
        float lastKey = keys[count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && keys[child + 1] < keys[child]) child++;
            if (keys[child] >= lastKey) break;
            items[i] = items[child];
            keys[i] = keys[child];
            i = child;
        }
        items[i] = lastItem;
        keys[i] = lastKey;
        return true;
    }
}
