namespace Nimbus.Engine.Assets;

/// <summary>One stored component: its type name and fields.</summary>
public sealed class ComponentData
{
    public ComponentData(string typeName, FieldRecord fields)
    {
        this.typeName = typeName;
        this.fields = fields;
    }

    public string typeName { get; }
    public FieldRecord fields { get; }
}

/// <summary>
/// One scene object of a stored tree: name, active flag, layer, tag, transform fields, components
/// (transform excluded) and children. Nodes are numbered depth first from the root (0), the
/// numbering references to objects of the same tree use.
/// </summary>
public sealed class TemplateNode
{
    public string name = "";
    public bool active = true;
    public int layer;
    public string tag = "Untagged";
    public bool isRect;
    public FieldRecord transform = new();
    public List<ComponentData> components = new();
    public List<TemplateNode> children = new();

    /// <summary>The nodes of the tree in depth-first order, root first.</summary>
    public List<TemplateNode> Flatten()
    {
        var list = new List<TemplateNode>();
        Collect(this, list);
        return list;
    }

    private static void Collect(TemplateNode node, List<TemplateNode> list)
    {
        list.Add(node);
        foreach (var child in node.children) Collect(child, list);
    }
}
