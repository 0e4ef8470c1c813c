namespace Nimbus.Engine;

/// <summary>An item that remembers where it sits in a <see cref="SlotList{T}"/> (-1 when it is in none).</summary>
internal interface ISlotted
{
    int slot { get; set; }
}

/// <summary>
/// A registry of enabled components in no particular order, with adding and removing in constant time: a
/// removed item's place is taken by the last one. For registries that thousands of pooled objects join and leave.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.slot >= 0) return;
        item.slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int at = item.slot;
        if (at < 0 || at >= _items.Count || !ReferenceEquals(_items[at], item)) return;
        var last = _items[^1];
        _items[at] = last;
        last.slot = at;
        _items.RemoveAt(_items.Count - 1);
        item.slot = -1;
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
