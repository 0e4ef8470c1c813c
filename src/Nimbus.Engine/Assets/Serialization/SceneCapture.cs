namespace Nimbus.Engine.Assets;

/// <summary>
/// Reads the root trees of a live scene into the stored nodes of a scene asset. A reference to
/// an object of any of the trees becomes a node reference — of the same tree, or of another root
/// by that root's index — so it survives being written and loaded; other references stay live.
/// </summary>
internal static class SceneCapture
{
    public static List<TemplateNode> Capture(IReadOnlyList<GameObject> roots)
    {
        var captures = roots.Select(r => new TemplateCapture(r)).ToList();
        for (int i = 0; i < captures.Count; i++)
        {
            foreach (var node in captures[i].root.Flatten())
                foreach (var component in node.components) Store(component.fields, i, captures);
        }
        return captures.Select(c => c.root).ToList();
    }

    private static void Store(FieldRecord record, int ownRoot, List<TemplateCapture> captures)
    {
        foreach (var (name, value) in record.Fields.ToList()) record.Set(name, Stored(value, ownRoot, captures));
    }

    private static FieldValue Stored(FieldValue value, int ownRoot, List<TemplateCapture> captures)
    {
        if (value.AsList is { } list) return FieldValue.Of(list.Select(v => Stored(v, ownRoot, captures)).ToArray());
        if (value.AsReference is not { isLive: true } reference) return value;
        for (int root = 0; root < captures.Count; root++)
        {
            if (!captures[root].TryPlace(reference.target!, out var place)) continue;
            string component = reference.target is Component c ? ComponentTypes.NameOf(c.GetType()) : "";
            return FieldValue.Of(root == ownRoot ? ObjectRef.Node(place.node, component) : ObjectRef.SceneNode(root, place.node, component));
        }
        return value;
    }
}
