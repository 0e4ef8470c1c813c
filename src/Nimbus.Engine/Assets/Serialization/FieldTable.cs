using System.Numerics;
using System.Runtime.CompilerServices;

namespace Nimbus.Engine.Assets;

/// <summary>
/// The stored fields of a component type. Each field is declared once, by its stored name, the
/// value to store and how a stored value is applied; the writer and the reader of templates and
/// copies both come from that one declaration.
/// </summary>
/// <remarks>
/// Writing stores every field in declaration order. Reading applies, in the same order, only the
/// fields a record holds: a field that is not stored keeps the value the component was constructed
/// with, so the field's initializer is its one default. A stored value of another kind leaves a
/// plain field (boolean, number, text, vector, colour, rectangle) as it is; a reference or a list
/// reads as nothing or as empty.
/// </remarks>
public abstract class FieldTable
{
    /// <summary>The stored names, in declaration order (a base type's fields first).</summary>
    public abstract IReadOnlyList<string> names { get; }

    public abstract void Write(Component component, FieldWriter writer);

    public abstract void Read(Component component, FieldReader reader);
}

/// <summary>
/// The stored fields of components of type <typeparamref name="T"/>: declared with the adders
/// (<see cref="Bool"/>, <see cref="Float"/>, <see cref="Enum{TEnum}"/>, <see cref="Object{TObject}"/>...),
/// each taking the stored name, the value to store and how to apply a stored value. A derived
/// type starts from its base type's table with <see cref="Extend{TDerived}"/>.
/// </summary>
public sealed class FieldTable<T> : FieldTable where T : Component
{
    private readonly record struct Field(string name, Action<T, FieldWriter> write, Action<T, FieldReader> read);

    private readonly List<Field> fields = new();
    private readonly List<string> fieldNames = new();

    public override IReadOnlyList<string> names => fieldNames;

    /// <summary>A table for a type derived from <typeparamref name="T"/>, holding this table's fields; add its own to it.</summary>
    public FieldTable<TDerived> Extend<TDerived>() where TDerived : T
    {
        var derived = new FieldTable<TDerived>();
        foreach (var f in fields) derived.Add(f.name, f.write, f.read);
        return derived;
    }

    public FieldTable<T> Bool(string name, Func<T, bool> get, Action<T, bool> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Bool(name, get(c))));

    public FieldTable<T> Int(string name, Func<T, int> get, Action<T, int> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Int(name, get(c))));

    public FieldTable<T> Float(string name, Func<T, float> get, Action<T, float> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Float(name, get(c))));

    public FieldTable<T> String(string name, Func<T, string> get, Action<T, string> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.String(name, get(c))));

    public FieldTable<T> Vector2(string name, Func<T, Vector2> get, Action<T, Vector2> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Vector2(name, get(c))));

    public FieldTable<T> Vector3(string name, Func<T, Vector3> get, Action<T, Vector3> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Vector3(name, get(c))));

    public FieldTable<T> Vector4(string name, Func<T, Vector4> get, Action<T, Vector4> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Vector4(name, get(c))));

    public FieldTable<T> Color(string name, Func<T, Color> get, Action<T, Color> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Color(name, get(c))));

    public FieldTable<T> Rect(string name, Func<T, Rect> get, Action<T, Rect> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Rect(name, get(c))));

    /// <summary>A run of numbers of any length.</summary>
    public FieldTable<T> Floats(string name, Func<T, float[]> get, Action<T, float[]> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Floats(name)));

    /// <summary>An enumeration, stored as its number.</summary>
    public FieldTable<T> Enum<TEnum>(string name, Func<T, TEnum> get, Action<T, TEnum> set) where TEnum : struct, System.Enum
    {
        if (Unsafe.SizeOf<TEnum>() != sizeof(int)) throw new ArgumentException($"{typeof(TEnum).Name} is not stored as a 32-bit number.", nameof(TEnum));
        return Add(name,
            (c, w) => { var v = get(c); w.Write(name, Unsafe.As<TEnum, int>(ref v)); },
            (c, r) => { var v = get(c); int n = r.Int(name, Unsafe.As<TEnum, int>(ref v)); set(c, Unsafe.As<int, TEnum>(ref n)); });
    }

    /// <summary>A reference to an asset or a scene object; one that resolves to nothing reads as null.</summary>
    public FieldTable<T> Object<TObject>(string name, Func<T, TObject?> get, Action<T, TObject?> set) where TObject : Object =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Object<TObject>(name)));

    /// <summary>A list of references; entries that resolve to nothing read as nulls, so indices keep their meaning.</summary>
    public FieldTable<T> Objects<TObject>(string name, Func<T, IEnumerable<TObject?>> get, Action<T, TObject?[]> set) where TObject : Object =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Objects<TObject>(name)));

    public FieldTable<T> Strings(string name, Func<T, IEnumerable<string>> get, Action<T, string[]> set) =>
        Add(name, (c, w) => w.Write(name, get(c)), (c, r) => set(c, r.Strings(name)));

    public override void Write(Component component, FieldWriter writer)
    {
        var c = (T)component;
        foreach (var f in fields) f.write(c, writer);
    }

    public override void Read(Component component, FieldReader reader)
    {
        var c = (T)component;
        foreach (var f in fields)
            if (reader.Has(f.name)) f.read(c, reader);
    }

    private FieldTable<T> Add(string name, Action<T, FieldWriter> write, Action<T, FieldReader> read)
    {
        if (fieldNames.Contains(name)) throw new ArgumentException($"{typeof(T).Name} already stores a field '{name}'.", nameof(name));
        fields.Add(new Field(name, write, read));
        fieldNames.Add(name);
        return this;
    }
}
