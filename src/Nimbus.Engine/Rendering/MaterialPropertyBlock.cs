using System.Numerics;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// Material values kept by one renderer beside its shared material: what the animation system writes for
/// "material.&lt;name&gt;" members of a renderer. Every value is four numbers; a float is the first.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Vector4> _values = new();

    public bool isEmpty => _values.Count == 0;

    public void Clear() => _values.Clear();

    public bool HasProperty(string name) => _values.ContainsKey(Shader.PropertyToID(name));

    public void SetFloat(string name, float value) => SetVector(Shader.PropertyToID(name), new Vector4(value, 0, 0, 0));
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _values[id] = value;
    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.r, value.g, value.b, value.a));

    public float GetFloat(string name) => GetVector(name).X;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _values.GetValueOrDefault(id);
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }

    internal bool TryGetVector(int id, out Vector4 value) => _values.TryGetValue(id, out value);

    internal void CopyFrom(MaterialPropertyBlock? other)
    {
        _values.Clear();
        if (other is null) return;
        foreach (var (id, v) in other._values) _values[id] = v;
    }
}
