using System.Numerics;

namespace Nimbus.Engine.Rendering;

/// <summary>A shader plus the values of its properties and the keywords switched on for it.</summary>
public sealed class Material : Object
{
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private int? _renderQueue;
    private BlendMode _blendMode;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    /// <summary>A copy of another material: same shader, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        _blendMode = source._blendMode;
    }

    public Shader shader
    {
        get => _shader;
        set { if (value is not null) { _shader = value; version++; } }
    }

    public int renderQueue
    {
        get => _renderQueue ?? _shader.renderQueue;
        set { _renderQueue = value; version++; }
    }

    /// <summary>How the material's colours combine with what is drawn below them.</summary>
    public BlendMode blendMode
    {
        get => _blendMode;
        set { if (_blendMode != value) { _blendMode = value; version++; } }
    }

    /// <summary>Bumped on every change; the renderer uses it to skip re-binding unchanged values.</summary>
    internal int version { get; private set; }

    public Color color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    /// <summary>Tiling and offset of a texture property, as the shader's name + "_ST" vector (scale.xy, offset.zw).</summary>
    public Vector4 GetTextureScaleAndOffset(string textureName) => TextureScaleAndOffset(Shader.PropertyToID(textureName + "_ST"));

    /// <summary>Tiling and offset by the id of the "_ST" vector's name.</summary>
    internal Vector4 TextureScaleAndOffset(int scaleOffsetId) => _vectors.TryGetValue(scaleOffsetId, out var st) ? st : new Vector4(1, 1, 0, 0);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureScaleAndOffset(name);
        SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetTextureScaleAndOffset(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureScaleAndOffset(name);
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetTextureScaleAndOffset(name);
        return new Vector2(st.X, st.Y);
    }

    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            if (value is not null) _keywords.UnionWith(value);
            version++;
        }
    }

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);
    internal bool HasVector(int id) => _vectors.ContainsKey(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { _floats[id] = value; version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { _vectors[id] = value; version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.r, value.g, value.b, value.a));
    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.r, value.g, value.b, value.a));
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _vectors.TryGetValue(id, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.white;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { _textures[id] = value; version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) && IsAlive(t) ? t : null;

    // the backend walks these on every draw: their own types, whose enumerators are structs, so a draw allocates nothing
    internal Dictionary<int, float> floats => _floats;
    internal Dictionary<int, Vector4> vectors => _vectors;
    internal Dictionary<int, Texture?> textures => _textures;
    internal HashSet<string> keywords => _keywords;
}
