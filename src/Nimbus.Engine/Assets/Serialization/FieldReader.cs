using System.Numerics;

namespace Nimbus.Engine.Assets;

/// <summary>
/// Reads a component's fields back from a <see cref="FieldRecord"/>. Every read takes the value
/// to use when the field is missing or of another kind; references go through the resolver of
/// the load or copy in progress.
/// </summary>
public sealed class FieldReader
{
    private readonly Func<ObjectRef, Object?> resolve;
    // where the last field was found: fields are mostly read in the order they were written
    private int at;

    public FieldReader(FieldRecord record, Func<ObjectRef, Object?> resolve)
    {
        this.record = record;
        this.resolve = resolve;
    }

    public FieldRecord record { get; }

    public bool Has(string name) => TryGet(name, out _);

    public bool Bool(string name, bool fallback = false) =>
        TryGet(name, out var v) && v.kind is FieldKind.Bool or FieldKind.Number ? v.AsBool : fallback;

    public double Number(string name, double fallback = 0) =>
        TryGet(name, out var v) && v.kind is FieldKind.Number or FieldKind.Bool ? v.AsNumber : fallback;

    public float Float(string name, float fallback = 0f) => (float)Number(name, fallback);

    public int Int(string name, int fallback = 0) => (int)Math.Round(Number(name, fallback));

    public string String(string name, string fallback = "") =>
        TryGet(name, out var v) && v.kind == FieldKind.String ? v.AsString! : fallback;

    public Vector2 Vector2(string name, Vector2 fallback = default) =>
        Numbers(name, 2) is { } n ? new(n[0], n[1]) : fallback;

    public Vector3 Vector3(string name, Vector3 fallback = default) =>
        Numbers(name, 3) is { } n ? new(n[0], n[1], n[2]) : fallback;

    public Vector4 Vector4(string name, Vector4 fallback = default) =>
        Numbers(name, 4) is { } n ? new(n[0], n[1], n[2], n[3]) : fallback;

    public Quaternion Quaternion(string name, Quaternion fallback) =>
        Numbers(name, 4) is { } n ? new(n[0], n[1], n[2], n[3]) : fallback;

    /// <summary>A colour; three numbers mean an opaque colour.</summary>
    public Color Color(string name, Color fallback) =>
        Numbers(name, 3) is { } n ? new(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f) : fallback;

    public Rect Rect(string name, Rect fallback = default) =>
        Numbers(name, 4) is { } n ? new(n[0], n[1], n[2], n[3]) : fallback;

    public float[] Floats(string name) => Numbers(name, 0) is { } n ? (float[])n.Clone() : [];

    public T? Object<T>(string name) where T : Object =>
        TryGet(name, out var v) ? Resolve<T>(v) : null;

    public string[] Strings(string name) =>
        TryGet(name, out var v) && v.AsList is { } list
            ? list.Where(i => i.kind == FieldKind.String).Select(i => i.AsString!).ToArray()
            : [];

    /// <summary>A list of references; entries that resolve to nothing stay as nulls so indices keep their meaning.</summary>
    public T?[] Objects<T>(string name) where T : Object =>
        TryGet(name, out var v) && v.AsList is { } list ? list.Select(Resolve<T>).ToArray() : [];

    private bool TryGet(string name, out FieldValue value) => record.TryGet(name, ref at, out value);

    private float[]? Numbers(string name, int atLeast) =>
        TryGet(name, out var v) && v.AsNumbers is { } n && n.Length >= atLeast ? n : null;

    private T? Resolve<T>(FieldValue value) where T : Object =>
        value.AsReference is { } reference && resolve(reference) is T t && Nimbus.Engine.Object.IsAlive(t) ? t : null;
}
