using System.Text.Json;
using Nimbus.Engine;
using Nimbus.Engine.Assets;

namespace Nimbus.Content.Build;

/// <summary>
/// Turns a JSON scene-object tree into stored nodes. Component fields are typed by their JSON:
/// numbers, booleans, texts, arrays of numbers (vectors, colours), other arrays (lists), and
/// references: {"asset": "art/ui/bg.png", "kind": "sprite"} to an asset of the game, or
/// {"node": "Body/Label", "component": "Text"} to an object of the same tree ("" is the root);
/// in a scene, {"root": "Cameras", "node": "UICamera", "component": "Camera"} names an object
/// of another root tree of the scene.
/// </summary>
internal sealed class TemplateReader(AssetEncoder encoder, SourceAsset asset, string shown)
{
    private readonly Dictionary<string, int> nodeIndex = new(StringComparer.Ordinal);
    private readonly List<(FieldRecord record, JsonElement fields)> pending = new();
    // the readers of every root tree of the scene being read, this one included; empty for a template
    private List<TemplateReader> scene = [];
    private string rootName = "";

    public TemplateNode Read(JsonElement root)
    {
        var node = ReadNode(root, "", 0);
        ReadFields();
        return node;
    }

    /// <summary>The root trees of a scene; every tree is known before any field is read, so fields may name any of them.</summary>
    public static List<TemplateNode> ReadScene(AssetEncoder encoder, SourceAsset asset, string shown, JsonElement sceneSource)
    {
        var readers = new List<TemplateReader>();
        var roots = new List<TemplateNode>();
        foreach (var json in JsonSource.Items(sceneSource, "roots"))
        {
            var reader = new TemplateReader(encoder, asset, shown) { scene = readers };
            var root = reader.ReadNode(json, "", 0);
            if (roots.Any(r => r.name == root.name)) throw new ContentError(shown, $"two roots named '{root.name}'; root names must differ");
            reader.rootName = root.name;
            readers.Add(reader);
            roots.Add(root);
        }
        foreach (var reader in readers) reader.ReadFields();
        return roots;
    }

    private void ReadFields()
    {
        foreach (var (record, fields) in pending)
            foreach (var f in fields.EnumerateObject()) record.Set(f.Name, Value(f.Value, f.Name));
    }

    private TemplateNode ReadNode(JsonElement o, string path, int depth)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new ContentError(shown, $"node '{path}' is not an object");
        if (depth > 200) throw new ContentError(shown, "the tree is nested too deeply");
        var node = new TemplateNode
        {
            name = JsonSource.String(o, "name", depth == 0 ? Path.GetFileNameWithoutExtension(asset.entryName) : ""),
            active = JsonSource.Bool(o, "active", true),
            tag = JsonSource.String(o, "tag", "Untagged"),
            isRect = JsonSource.Bool(o, "rect", false),
            layer = Layer(o),
        };
        if (depth > 0 && node.name.Length == 0) throw new ContentError(shown, $"a child of '{path}' has no name");
        string own = depth == 0 ? "" : path.Length == 0 ? node.name : path + "/" + node.name;
        if (!nodeIndex.TryAdd(own, nodeIndex.Count)) throw new ContentError(shown, $"two objects at '{own}'; sibling names must differ");
        if (o.TryGetProperty("transform", out var t)) pending.Add((node.transform, t));
        foreach (var c in JsonSource.Items(o, "components"))
        {
            string type = JsonSource.String(c, "type");
            if (type.Length == 0) throw new ContentError(shown, $"a component of '{own}' has no type");
            var record = new FieldRecord();
            if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object) pending.Add((record, fields));
            node.components.Add(new ComponentData(type, record));
        }
        foreach (var child in JsonSource.Items(o, "children")) node.children.Add(ReadNode(child, own, depth + 1));
        return node;
    }

    private int Layer(JsonElement o)
    {
        if (!o.TryGetProperty("layer", out var l)) return 0;
        if (l.ValueKind == JsonValueKind.Number) return l.GetInt32();
        int layer = encoder.Layers.Slot(l.GetString() ?? "");
        return layer >= 0 ? layer : throw new ContentError(shown, $"unknown layer '{l.GetString()}'");
    }

    private FieldValue Value(JsonElement v, string field) => v.ValueKind switch
    {
        JsonValueKind.Null => FieldValue.Null,
        JsonValueKind.True => FieldValue.Of(true),
        JsonValueKind.False => FieldValue.Of(false),
        JsonValueKind.Number => FieldValue.Of(v.GetDouble()),
        JsonValueKind.String => FieldValue.Of(v.GetString()),
        JsonValueKind.Array => JsonSource.Numbers(v) is { } n ? FieldValue.Of(n) : FieldValue.Of(v.EnumerateArray().Select(i => Value(i, field)).ToArray()),
        JsonValueKind.Object => FieldValue.Of(Reference(v, field)),
        _ => throw new ContentError(shown, $"field '{field}' has an unusable value"),
    };

    private ObjectRef Reference(JsonElement o, string field)
    {
        if (o.TryGetProperty("asset", out var a))
            return encoder.Reference(asset, a.GetString() ?? "", o.TryGetProperty("kind", out var k) ? k.GetString() : null, shown);
        if (o.TryGetProperty("node", out var n))
        {
            string path = n.GetString() ?? "";
            var (root, tree) = (-1, this);
            if (o.TryGetProperty("root", out var r))
            {
                string name = r.GetString() ?? "";
                int index = scene.FindIndex(t => t.rootName == name);
                if (index < 0) throw new ContentError(shown, $"field '{field}' refers to the root '{name}', which is not in the scene");
                (root, tree) = ReferenceEquals(scene[index], this) ? (-1, this) : (index, scene[index]);
            }
            if (!tree.nodeIndex.TryGetValue(path, out int node)) throw new ContentError(shown, $"field '{field}' refers to '{path}', which is not in the tree");
            string component = JsonSource.String(o, "component");
            return root < 0 ? ObjectRef.Node(node, component) : ObjectRef.SceneNode(root, node, component);
        }
        throw new ContentError(shown, $"field '{field}' is an object but neither an asset nor a node reference");
    }
}
