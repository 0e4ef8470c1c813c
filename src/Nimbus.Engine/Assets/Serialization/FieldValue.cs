namespace Nimbus.Engine.Assets;

public enum FieldKind : byte { Null = 0, Bool = 1, Number = 2, String = 3, Numbers = 4, Reference = 5, List = 6 }

/// <summary>
/// One stored field of a component: a boolean, a number, a text, a short run of numbers
/// (vectors, colours, rectangles), a reference to an object, or a list of values.
/// </summary>
public readonly struct FieldValue
{
    private readonly object? payload;
    private readonly double number;

    private FieldValue(FieldKind kind, object? payload, double number)
    {
        this.kind = kind;
        this.payload = payload;
        this.number = number;
    }

    public FieldKind kind { get; }

    public static readonly FieldValue Null = default;

    public static FieldValue Of(bool value) => new(FieldKind.Bool, null, value ? 1 : 0);
    public static FieldValue Of(double value) => new(FieldKind.Number, null, value);
    public static FieldValue Of(string? value) => value is null ? Null : new(FieldKind.String, value, 0);
    public static FieldValue Of(float[] values) => new(FieldKind.Numbers, values, 0);
    public static FieldValue Of(ObjectRef reference) => new(FieldKind.Reference, reference, 0);
    public static FieldValue Of(FieldValue[] items) => new(FieldKind.List, items, 0);

    public bool AsBool => kind is FieldKind.Bool or FieldKind.Number && number != 0;
    public double AsNumber => kind is FieldKind.Number or FieldKind.Bool ? number : 0;
    public string? AsString => payload as string;
    public float[]? AsNumbers => payload as float[];
    public ObjectRef? AsReference => payload as ObjectRef;
    public FieldValue[]? AsList => payload as FieldValue[];
}

/// <summary>
/// What a reference field points at: a live object (when copying a tree), an asset in a
/// bundle (bundle name, asset name, kind), or an object of the same tree (node index and,
/// for a component, its type name); in a scene, also an object of another root tree of the
/// scene (that root's index, then the node and component as above).
/// </summary>
public sealed class ObjectRef
{
    private ObjectRef() { }

    public Object? target { get; private init; }
    public string bundle { get; private init; } = "";
    public string asset { get; private init; } = "";
    public AssetKind assetKind { get; private init; }
    public int node { get; private init; } = -1;
    public string component { get; private init; } = "";

    /// <summary>Index of the scene root tree holding the node; -1 for the tree of the referring object.</summary>
    public int root { get; private init; } = -1;

    public bool isLive => target is not null;
    public bool isAsset => asset.Length > 0;
    public bool isNode => node >= 0;

    public static ObjectRef Live(Object target) => new() { target = target };

    public static ObjectRef Asset(string bundle, string asset, AssetKind kind) => new() { bundle = bundle, asset = asset, assetKind = kind };

    public static ObjectRef Node(int node, string component = "") => new() { node = node, component = component };

    public static ObjectRef SceneNode(int root, int node, string component = "") =>
        new() { root = root, node = node, component = component };
}
