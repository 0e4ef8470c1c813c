using Raylib_cs;
using EngineShader = Nimbus.Engine.Rendering.Shader;

namespace Nimbus.Engine.Raylib.Shaders;

/// <summary>
/// A linked GL program with its uniform locations looked up once. GL keeps uniform values
/// per program, so a value one material set and the next does not set is put back to zero
/// (see <see cref="BeginBind"/> / <see cref="EndBind"/>).
/// </summary>
internal sealed class ShaderProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private Dictionary<int, bool> _setLastBind = new();
    private Dictionary<int, bool> _setThisBind = new();

    public ShaderProgram(uint id) { this.id = id; }

    public uint id { get; }

    public unsafe int Location(string uniform)
    {
        if (_locations.TryGetValue(uniform, out int loc)) return loc;
        fixed (byte* p = System.Text.Encoding.UTF8.GetBytes(uniform + "\0"))
            loc = Rlgl.GetLocationUniform(id, (sbyte*)p);
        _locations[uniform] = loc;
        return loc;
    }

    public void BeginBind() => _setThisBind.Clear();

    public unsafe void SetFloat(int loc, float value)
    {
        Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
        _setThisBind[loc] = false;
    }

    public unsafe void SetVector(int loc, System.Numerics.Vector4 value)
    {
        Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);
        _setThisBind[loc] = true;
    }

    public unsafe void SetSampler(int loc, int slot) => Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Sampler2D, 1);

    /// <summary>Zeroes what the previous bind set and this one did not.</summary>
    public unsafe void EndBind()
    {
        var zero = System.Numerics.Vector4.Zero;
        foreach (var (loc, isVector) in _setLastBind)
        {
            if (_setThisBind.ContainsKey(loc)) continue;
            Rlgl.SetUniform(loc, &zero, (int)(isVector ? ShaderUniformDataType.Vec4 : ShaderUniformDataType.Float), 1);
        }
        (_setLastBind, _setThisBind) = (_setThisBind, _setLastBind);
    }
}

/// <summary>
/// Compiles the programs of every named shader on first use. A shader that fails to compile,
/// or has no source, draws with the default UI program and is reported once.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, ShaderProgram[]> _programs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram[]> _variants = new(StringComparer.Ordinal);
    private readonly ShaderProgram[] _fallback;

    public ShaderLibrary()
    {
        _fallback = Compile(ShaderSources.Fragments[EngineShader.DefaultUIName]) ?? throw new InvalidOperationException("the default UI shader does not compile on this GL driver");
        _programs[EngineShader.DefaultUIName] = _fallback;
    }

    /// <summary>Names whose programs failed to build, for diagnostics and tests.</summary>
    public List<string> failures { get; } = new();

    /// <summary>A pass of the shader, or of its keyword variant (<see cref="ShaderSources.Variants"/>).</summary>
    public ShaderProgram Get(EngineShader shader, int pass, bool variant = false)
    {
        var table = variant ? _variants : _programs;
        if (!table.TryGetValue(shader.name, out var passes))
        {
            passes = Compile(variant ? ShaderSources.Variants[shader.name].fragments : ShaderSources.Fragments.GetValueOrDefault(shader.name)) ?? _fallback;
            if (ReferenceEquals(passes, _fallback) && shader.name != EngineShader.DefaultUIName)
            {
                failures.Add(shader.name);
                Debug.LogWarning($"shader \"{shader.name}\" is not available; drawing with {EngineShader.DefaultUIName}");
            }
            table[shader.name] = passes;
        }
        return passes[Math.Clamp(pass, 0, passes.Length - 1)];
    }

    private static ShaderProgram[]? Compile(string[]? fragments)
    {
        if (fragments is null) return null;
        var result = new ShaderProgram[fragments.Length];
        for (int i = 0; i < fragments.Length; i++)
        {
            var s = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.VertexFor(fragments[i]), fragments[i]);
            // raylib hands back its default program when compiling or linking fails
            if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            {
                for (int j = 0; j < i; j++) Rlgl.UnloadShaderProgram(result[j].id);
                return null;
            }
            result[i] = new ShaderProgram(s.Id);
        }
        return result;
    }

    public void Dispose()
    {
        // a shader that failed shares the fallback's program: each program goes once
        foreach (var p in _programs.Values.Concat(_variants.Values).SelectMany(passes => passes).Distinct())
            Rlgl.UnloadShaderProgram(p.id);
        _programs.Clear();
        _variants.Clear();
    }
}
