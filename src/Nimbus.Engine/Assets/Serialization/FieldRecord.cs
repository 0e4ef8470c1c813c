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
        foreach (var f in fields)
        {
            if (f.Key != name) continue;
            value = f.Value;
            return true;
        }
        value = default;
        return false;
    }
}
