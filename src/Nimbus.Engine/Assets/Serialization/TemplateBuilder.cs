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
    private readonly List<(Component component, FieldRecord fields)> pending = new();
    private List<TemplateNode> nodes = [];
    // the builders of every root tree of the scene being built, this one included; empty for a single tree
    private IReadOnlyList<TemplateBuilder> scene = [];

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

    /// <summary>
    /// Builds the root trees of a scene in the active scene, roots inactive; references may point
    /// into any of the trees, so every tree's objects exist before any fields are read.
    /// </summary>
    public static List<GameObject> BuildScene(IReadOnlyList<TemplateNode> roots, Func<ObjectRef, Object?> resolveAsset)
    {
        var builders = roots.Select(_ => new TemplateBuilder(resolveAsset, null)).ToList();
        var made = new List<GameObject>();
        for (int i = 0; i < roots.Count; i++)
        {
            builders[i].scene = builders;
            made.Add(builders[i].CreateTree(roots[i], asTemplate: false));
        }
        foreach (var builder in builders) builder.ReadFields();
        foreach (var go in made) go.SetActive(false);
        return made;
    }

    private GameObject Build(TemplateNode root, bool asTemplate)
    {
        var rootObject = CreateTree(root, asTemplate);
        ReadFields();
        if (!asTemplate || !root.active) rootObject.SetActive(false);
        return rootObject;
    }

    /// <summary>Makes the objects and components of a tree, asleep, their fields not read yet.</summary>
    private GameObject CreateTree(TemplateNode root, bool asTemplate)
    {
        nodes = root.Flatten();
        var rootObject = Create(root, null, asTemplate);
        if (asTemplate) TemplateStore.Adopt(rootObject);
        return rootObject;
    }

    private void ReadFields()
    {
        // transforms first, parents before children, so rectangle sizes see their parents
        for (int i = 0; i < nodes.Count; i++)
            TransformFields.Read(objects[i].transform, new FieldReader(nodes[i].transform, Resolve));
        foreach (var (component, fields) in pending)
        {
            if (component is not ISerializedComponent serialized) continue;
            try { serialized.storedFields.Read(component, new FieldReader(fields, Resolve)); }
            catch (Exception e) { Debug.LogError($"Reading the fields of {component.GetType().Name} on '{component.name}' failed: {e.Message}"); }
        }
    }

    private GameObject Create(TemplateNode node, GameObject? parent, bool asTemplate)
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
        foreach (var child in node.children) Create(child, go, asTemplate);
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
            if (reference.root < 0) return Find(reference);
            return reference.root < scene.Count ? scene[reference.root].Find(reference) : null;
        }
        return reference.isAsset ? resolveAsset(reference) : null;
    }

    private Object? Find(ObjectRef reference)
    {
        if (reference.node >= objects.Count) return null;
        var go = objects[reference.node];
        if (reference.component.Length == 0) return go;
        var type = ComponentTypes.Find(reference.component);
        return type is null ? null : go.GetComponent(type);
    }

    private Object? At(int node, int component) => component switch
    {
        -1 => objects[node],
        -2 => objects[node].transform,
        _ => components[node][component],
    };
}
