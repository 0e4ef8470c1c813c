namespace Nimbus.Engine.Assets;

/// <summary>The stored fields of one component (or transform), by name, in the order written.</summary>
public sealed class FieldRecord
{
    private readonly List<KeyValuePair<string, FieldValue>> fields = new();

    public int Count => fields.Count;

    public IReadOnlyList<KeyValuePair<string, FieldValue>> Fields => fields;

    /// <summary>Sets a field; a second value for the same name replaces the first.</summary>
    public void Set(string name, FieldValue value)
    {
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].Key != name) continue;
            fields[i] = new(name, value);
            return;
        }
        fields.Add(new(name, value));
    }

    public bool TryGet(string name, out FieldValue value)
    {
        int at = 0;
        return TryGet(name, ref at, out value);
    }

    /// <summary>
    /// Looks a field up from position <paramref name="at"/> on, then from the start, and leaves
    /// <paramref name="at"/> where it was found: fields read back in the order they were written
    /// are each found at the first or second place looked at.
    /// </summary>
    public bool TryGet(string name, ref int at, out FieldValue value)
    {
        int count = fields.Count;
        int start = at >= 0 && at < count ? at : 0;
        for (int n = 0; n < count; n++)
        {
            int i = (start + n) % count;
            if (fields[i].Key != name) continue;
            at = i;
            value = fields[i].Value;
            return true;
        }
        value = default;
        return false;
    }
}
