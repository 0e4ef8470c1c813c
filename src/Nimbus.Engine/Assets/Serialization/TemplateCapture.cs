namespace Nimbus.Engine.Assets;

/// <summary>
/// Reads a live scene-object tree into stored nodes, remembering where each of its objects
/// sits so that references inside the tree can be pointed at a copy's objects.
/// </summary>
internal sealed class TemplateCapture
{
    private readonly Dictionary<Object, (int node, int component)> places = new(ReferenceEqualityComparer.Instance);

    public TemplateNode root { get; }

    public TemplateCapture(GameObject source)
    {
        var objects = new List<GameObject>();
        root = Capture(source, objects);
    }

    /// <summary>Node and component index (-1 for the object itself, -2 for its transform) of an object of the tree.</summary>
    public bool TryPlace(Object target, out (int node, int component) place) => places.TryGetValue(target, out place);

    private TemplateNode Capture(GameObject go, List<GameObject> objects)
    {
        int index = objects.Count;
        objects.Add(go);
        places[go] = (index, -1);
        places[go.transform] = (index, -2);
        var node = new TemplateNode
        {
            name = go.name,
            active = go.activeSelf,
            layer = go.layer,
            tag = go.tag,
            isRect = go.transform is RectTransform,
        };
        TransformFields.Write(go.transform, new FieldWriter(node.transform));
        foreach (var component in go.components)
        {
            if (component is Transform || component.isDestroyed) continue;
            places[component] = (index, node.components.Count);
            var fields = new FieldRecord();
            if (component is ISerializedComponent serialized) serialized.storedFields.Write(component, new FieldWriter(fields));
            node.components.Add(new ComponentData(ComponentTypes.NameOf(component.GetType()), fields));
        }
        foreach (var child in go.transform.children) node.children.Add(Capture(child.gameObject, objects));
        return node;
    }
}
