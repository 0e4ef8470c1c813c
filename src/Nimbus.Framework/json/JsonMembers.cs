using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Nimbus.Framework.Json;

/// <summary>
/// An ordered string-keyed map kept small for the many little objects of a parsed document: keys and
/// values in two arrays in insertion order, looked up by a linear scan while small and through an index
/// once larger. Keys compare exactly.
/// </summary>
public abstract class JsonMembers : IDictionary<string, IJsonNode>, IReadOnlyDictionary<string, IJsonNode>
{
    private const int IndexFrom = 9;

    private KeyValuePair<string, IJsonNode>[] entries = [];
    private int count;
    private Dictionary<string, int>? index;

    public int Count => count;

    public bool IsReadOnly => false;

    public IJsonNode this[string key]
    {
        get => IndexOfKey(key) is var i and >= 0 ? entries[i].Value : throw new KeyNotFoundException($"The key '{key}' was not found.");
        set
        {
            int i = IndexOfKey(key);
            if (i >= 0)
                entries[i] = new(key, value);
            else
                Append(key, value);
        }
    }

    public void Add(string key, IJsonNode value)
    {
        if (!TryAdd(key, value))
            throw new ArgumentException($"An item with the key '{key}' has already been added.", nameof(key));
    }

    public bool TryAdd(string key, IJsonNode value)
    {
        if (IndexOfKey(key) >= 0)
            return false;
        Append(key, value);
        return true;
    }

    public bool ContainsKey(string key) => IndexOfKey(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out IJsonNode value)
    {
        int i = IndexOfKey(key);
        value = i >= 0 ? entries[i].Value : null;
        return i >= 0;
    }

    public bool Remove(string key)
    {
        int i = IndexOfKey(key);
        if (i < 0)
            return false;
        count--;
        Array.Copy(entries, i + 1, entries, i, count - i);
        entries[count] = default;
        RebuildIndex();
        return true;
    }

    public void Clear()
    {
        Array.Clear(entries, 0, count);
        count = 0;
        index = null;
    }

    public ICollection<string> Keys => entries.Take(count).Select(e => e.Key).ToArray();
    public ICollection<IJsonNode> Values => entries.Take(count).Select(e => e.Value).ToArray();
    IEnumerable<string> IReadOnlyDictionary<string, IJsonNode>.Keys => Keys;
    IEnumerable<IJsonNode> IReadOnlyDictionary<string, IJsonNode>.Values => Values;

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<string, IJsonNode>> IEnumerable<KeyValuePair<string, IJsonNode>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ICollection<KeyValuePair<string, IJsonNode>>.Add(KeyValuePair<string, IJsonNode> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<string, IJsonNode>>.Contains(KeyValuePair<string, IJsonNode> item) =>
        TryGetValue(item.Key, out IJsonNode? value) && Equals(value, item.Value);

    bool ICollection<KeyValuePair<string, IJsonNode>>.Remove(KeyValuePair<string, IJsonNode> item) =>
        ((ICollection<KeyValuePair<string, IJsonNode>>)this).Contains(item) && Remove(item.Key);

    void ICollection<KeyValuePair<string, IJsonNode>>.CopyTo(KeyValuePair<string, IJsonNode>[] array, int arrayIndex)
    {
        foreach (var pair in this)
            array[arrayIndex++] = pair;
    }

    private int IndexOfKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (index != null)
            return index.TryGetValue(key, out int i) ? i : -1;
        for (int i = 0; i < count; i++)
        {
            if (string.Equals(entries[i].Key, key, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private void Append(string key, IJsonNode value)
    {
        if (count == entries.Length)
            Array.Resize(ref entries, Math.Max(4, count * 2));
        entries[count++] = new(key, value);
        if (index != null)
            index[key] = count - 1;
        else if (count >= IndexFrom)
            RebuildIndex();
    }

    private void RebuildIndex()
    {
        if (count < IndexFrom)
        {
            index = null;
            return;
        }
        index = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
            index[entries[i].Key] = i;
    }

    /// <summary>Fills an empty map with the members a reader collected, in one allocation; a repeated key fails.</summary>
    internal void Load(ReadOnlySpan<KeyValuePair<string, IJsonNode>> members)
    {
        entries = members.ToArray();
        count = entries.Length;
        if (count >= IndexFrom)
        {
            index = new Dictionary<string, int>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                if (!index.TryAdd(entries[i].Key, i))
                    throw RepeatedKey(entries[i].Key);
            }
            return;
        }
        for (int i = 1; i < count; i++)
        {
            for (int j = 0; j < i; j++)
            {
                if (string.Equals(entries[i].Key, entries[j].Key, StringComparison.Ordinal))
                    throw RepeatedKey(entries[i].Key);
            }
        }
    }

    private static FormatException RepeatedKey(string key) => new($"key \"{key}\" appears twice");

    /// <summary>Enumerates the entries in insertion order without allocating.</summary>
    public struct Enumerator(JsonMembers map) : IEnumerator<KeyValuePair<string, IJsonNode>>
    {
        private int position = -1;

        public readonly KeyValuePair<string, IJsonNode> Current => map.entries[position];
        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++position < map.count;
        public void Reset() => position = -1;
        public readonly void Dispose() { }
    }
}
