using System.Numerics;

namespace Nimbus.Engine.Assets;

/// <summary>Collects a component's fields into a <see cref="FieldRecord"/>.</summary>
public sealed class FieldWriter
{
    public FieldWriter(FieldRecord record) => this.record = record;

    public FieldRecord record { get; }

    public void Write(string name, bool value) => record.Set(name, FieldValue.Of(value));
    public void Write(string name, int value) => record.Set(name, FieldValue.Of(value));
    public void Write(string name, float value) => record.Set(name, FieldValue.Of(value));
    public void Write(string name, double value) => record.Set(name, FieldValue.Of(value));
    public void Write(string name, string? value) => record.Set(name, FieldValue.Of(value));
    public void Write(string name, Vector2 value) => record.Set(name, FieldValue.Of([value.X, value.Y]));
    public void Write(string name, Vector3 value) => record.Set(name, FieldValue.Of([value.X, value.Y, value.Z]));
    public void Write(string name, Vector4 value) => record.Set(name, FieldValue.Of([value.X, value.Y, value.Z, value.W]));
    public void Write(string name, Quaternion value) => record.Set(name, FieldValue.Of([value.X, value.Y, value.Z, value.W]));
    public void Write(string name, Color value) => record.Set(name, FieldValue.Of([value.r, value.g, value.b, value.a]));
    public void Write(string name, Rect value) => record.Set(name, FieldValue.Of([value.x, value.y, value.width, value.height]));
    public void Write(string name, float[] values) => record.Set(name, FieldValue.Of((float[])values.Clone()));

    public void Write(string name, Object? value) =>
        record.Set(name, Object.IsAlive(value) ? FieldValue.Of(ObjectRef.Live(value!)) : FieldValue.Null);

    public void Write(string name, IEnumerable<string> values) =>
        record.Set(name, FieldValue.Of(values.Select(FieldValue.Of).ToArray()));

    public void Write<T>(string name, IEnumerable<T?> values) where T : Object =>
        record.Set(name, FieldValue.Of(values.Select(v => Object.IsAlive(v) ? FieldValue.Of(ObjectRef.Live(v!)) : FieldValue.Null).ToArray()));
}
