namespace Nimbus.Engine.Assets;

/// <summary>
/// Turns stored nodes into a live scene-object tree that comes back with its root inactive
/// (nothing woken yet): as a template parked outside the scenes, or as a copy in the active
/// scene that <see cref="Object.Instantiate(Object, Transform?)"/> then activates.
/// </summary>
internal sealed class TemplateBuilder
{
    private readonly Func<ObjectRef, Object?> resolveAsset;
    private readonly TemplateCapture? source;
    private readonly List<GameObject> objects = new();
    private readonly List<Component?[]> components = new();

    private TemplateBuilder(Func<ObjectRef, Object?> resolveAsset, TemplateCapture? source)
    {
        this.resolveAsset = resolveAsset;
        this.source = source;
    }

    /// <summary>Builds a template from stored nodes; asset references go through <paramref name="resolveAsset"/>.</summary>
    public static GameObject BuildTemplate(TemplateNode root, Func<ObjectRef, Object?> resolveAsset)
    {
        return new TemplateBuilder(resolveAsset, null).Build(root, asTemplate: true);
    }

    /// <summary>Builds live objects in the active scene from stored nodes, root inactive; the caller activates it.</summary>
    public static GameObject BuildLive(TemplateNode root, Func<ObjectRef, Object?> resolveAsset) =>
        new TemplateBuilder(resolveAsset, null).Build(root, asTemplate: false);

    /// <summary>Copies a live tree; references into the tree point at the copy, others stay as they are.</summary>
    public static GameObject Copy(GameObject original) => Copy(original, null, out _);

    /// <summary>Copies a live tree and also answers the copy of one object of it.</summary>
    public static GameObject Copy(GameObject original, Object? member, out Object? memberCopy)
    {
        var capture = new TemplateCapture(original);
        var builder = new TemplateBuilder(r => r.target, capture);
        var copy = builder.Build(capture.root, asTemplate: false);
        memberCopy = member is not null && capture.TryPlace(member, out var place) ? builder.At(place.node, place.component) : null;
        return copy;
    }

    private GameObject Build(TemplateNode root, bool asTemplate)
    {
        var nodes = root.Flatten();
        var pending = new List<(Component component, FieldRecord fields)>();
        var rootObject = Create(root, null, asTemplate, pending);
        if (asTemplate) TemplateStore.Adopt(rootObject);
        // transforms first, parents before children, so rectangle sizes see their parents
        for (int i = 0; i < nodes.Count; i++)
            TransformFields.Read(objects[i].transform, new FieldReader(nodes[i].transform, Resolve));
        foreach (var (component, fields) in pending)
        {
            if (component is not ISerializedComponent serialized) continue;
            try { serialized.ReadFields(new FieldReader(fields, Resolve)); }
            catch (Exception e) { Debug.LogError($"Reading the fields of {component.GetType().Name} on '{component.name}' failed: {e.Message}"); }
        }
        if (!asTemplate || !root.active) rootObject.SetActive(false);
        return rootObject;
    }

    private GameObject Create(TemplateNode node, GameObject? parent, bool asTemplate, List<(Component, FieldRecord)> pending)
    {
        var go = node.isRect ? new GameObject(node.name, typeof(RectTransform)) : new GameObject(node.name);
        // keep the new object asleep: nothing below it wakes until the copy is activated
        go.activeInHierarchyFlag = false;
        if (!node.active && parent is not null) go.SetActive(false);
        go.layer = node.layer;
        go.tag = node.tag;
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        objects.Add(go);
        var made = new Component?[node.components.Count];
        components.Add(made);
        var claimed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < node.components.Count; i++)
        {
            var data = node.components[i];
            var type = ComponentTypes.Find(data.typeName);
            if (type is null)
            {
                Debug.LogWarning($"The template '{node.name}' names an unknown component type '{data.typeName}'; it is left out.");
                continue;
            }
            // a component added earlier because another one requires it takes this stored entry
            var existing = go.components.FirstOrDefault(c => c.GetType() == type && c is not Transform && !claimed.Contains(c));
            var component = existing ?? go.AddComponent(type);
            claimed.Add(component);
            made[i] = component;
            pending.Add((component, data.fields));
        }
        foreach (var child in node.children) Create(child, go, asTemplate, pending);
        return go;
    }

    private Object? Resolve(ObjectRef reference)
    {
        if (reference.isLive)
        {
            if (source is not null && source.TryPlace(reference.target!, out var place)) return At(place.node, place.component);
            return reference.target;
        }
        if (reference.isNode)
        {
            if (reference.node >= objects.Count) return null;
            var go = objects[reference.node];
            if (reference.component.Length == 0) return go;
            var type = ComponentTypes.Find(reference.component);
            return type is null ? null : go.GetComponent(type);
        }
        return reference.isAsset ? resolveAsset(reference) : null;
    }

    private Object? At(int node, int component) => component switch
    {
        -1 => objects[node],
        -2 => objects[node].transform,
        _ => components[node][component],
    };
}
