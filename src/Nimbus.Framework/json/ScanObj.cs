namespace Nimbus.Framework.Json;

/// <summary>The reader's cursor over one input text.</summary>
public sealed class ScanObj
{
    /// <summary>Containers nested deeper than this fail the parse instead of exhausting the stack.</summary>
    public const int MaxDepth = 512;

    public readonly string json;
    public int seed;

    /// <summary>How many containers are open at the cursor.</summary>
    internal int depth;

    /// <summary>Elements and members read for the containers still open, innermost last; each container takes its own when it closes.</summary>
    internal readonly List<IJsonNode> pendingElements = [];
    internal readonly List<KeyValuePair<string, IJsonNode>> pendingMembers = [];

    /// <summary>Keys repeat across the objects of a document; each distinct short key is allocated once per parse.</summary>
    private Dictionary<string, string>? keys;

    private const int MaxCachedKeyLength = 32;
    private const int MaxCachedKeys = 2048;

    public ScanObj(string json)
    {
        this.json = json;
    }

    internal string Key(int start, int length)
    {
        if (length > MaxCachedKeyLength)
            return json.Substring(start, length);
        keys ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var lookup = keys.GetAlternateLookup<ReadOnlySpan<char>>();
        ReadOnlySpan<char> span = json.AsSpan(start, length);
        if (lookup.TryGetValue(span, out string? key))
            return key;
        key = span.ToString();
        if (keys.Count < MaxCachedKeys)
            keys[key] = key;
        return key;
    }

    internal void EnterContainer()
    {
        if (++depth > MaxDepth)
            throw new FormatException($"containers nested deeper than {MaxDepth} levels at position {seed}");
    }

    internal void LeaveContainer() => depth--;

    internal void TakeElements(int from, List<IJsonNode> into)
    {
        int n = pendingElements.Count - from;
        into.Capacity = n;
        into.AddRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pendingElements).Slice(from, n));
        pendingElements.RemoveRange(from, n);
    }

    internal void TakeMembers(int from, JsonMembers into)
    {
        int n = pendingMembers.Count - from;
        into.Load(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pendingMembers).Slice(from, n));
        pendingMembers.RemoveRange(from, n);
    }

    internal static bool IsWhiteSpace(char c) => c is '\t' or '\n' or '\r' or ' ';
}
