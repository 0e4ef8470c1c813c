namespace Nimbus.Engine.Rendering;

/// <summary>
/// A shader known by name. The engine knows the built-in names; the backend supplies a
/// program for each of them and for any name registered later.
/// </summary>
public sealed class Shader : Object
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
        internal readonly Dictionary<int, Texture> GlobalTextures = new();
        internal readonly Dictionary<int, System.Numerics.Vector4> GlobalVectors = new();

        internal State()
        {
            foreach (var n in BuiltInNames) ByName[n] = new Shader(n);
        }
    }

    private static State S => EngineRun.Current.shaders;

    /// <summary>The UI shader every graphic uses when it has no material of its own.</summary>
    public const string DefaultUIName = "UI/Default";

    private static Dictionary<string, Shader> ByName => S.ByName;
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();

    /// <summary>Every shader the engine ships, in the order the backend compiles them.</summary>
    public static readonly IReadOnlyList<string> BuiltInNames = new[]
    {
        DefaultUIName,
        "UI/DefaultFont",
        "Unlit/Texture",
        "Unlit/Color",
        "Nimbus/UI/UIOutLine",
        "Nimbus/UI/OutlineShader",
        "Nimbus/UI/UICircle",
        "Nimbus/UI/RenderTexture",
        "Nimbus/UI/GrayImage",
        "Nimbus/PostProcessing/AverageBlur",
        "Nimbus/PostProcessing/RadialBlur",
        "Nimbus/PostProcessing/ColorGrading",
        "Nimbus/World/FogOfWar",
        "Nimbus/World/Lightmapped",
        "Nimbus/World/Skybox",
        DepthTextureName,
        "Nimbus/Debug/CameraDepth",
    };

    /// <summary>The program that writes a camera's depth texture.</summary>
    internal const string DepthTextureName = "Nimbus/Internal/DepthTexture";

    private Shader(string shaderName) { name = shaderName; }

    /// <summary>Whether the graphics device can draw with this shader.</summary>
    public bool isSupported => Graphics.device.IsSupported(this);

    /// <summary>Higher queues draw later; UI and transparent geometry use 3000.</summary>
    public int renderQueue { get; set; } = 3000;

    /// <summary>The shader of that name, or null when no such shader exists.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (ByName) return ByName.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Makes a shader name known (content can bring shaders of its own).</summary>
    public static Shader Register(string name)
    {
        lock (ByName)
        {
            if (!ByName.TryGetValue(name, out var s)) ByName[name] = s = new Shader(name);
            return s;
        }
    }

    /// <summary>
    /// A texture every program can sample by that name unless the draw's material sets its own (a camera's
    /// "_CameraDepthTexture" is one); null removes it.
    /// </summary>
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);

    public static void SetGlobalTexture(int id, Texture? value)
    {
        if (value is null) S.GlobalTextures.Remove(id);
        else S.GlobalTextures[id] = value;
    }

    public static Texture? GetGlobalTexture(string name) =>
        S.GlobalTextures.TryGetValue(PropertyToID(name), out var t) && IsAlive(t) ? t : null;

    /// <summary>A vector every program can read by that name unless the draw's material sets its own.</summary>
    public static void SetGlobalVector(string name, System.Numerics.Vector4 value) => S.GlobalVectors[PropertyToID(name)] = value;

    public static System.Numerics.Vector4 GetGlobalVector(string name) =>
        S.GlobalVectors.TryGetValue(PropertyToID(name), out var v) ? v : System.Numerics.Vector4.Zero;

    // the dictionaries themselves, so that the device walks them without an enumerator object per draw
    internal static Dictionary<int, Texture> globalTextures => S.GlobalTextures;
    internal static Dictionary<int, System.Numerics.Vector4> globalVectors => S.GlobalVectors;

    /// <summary>A stable integer for a property name, for fast material look-ups.</summary>
    public static int PropertyToID(string name)
    {
        lock (PropertyIds)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    internal static string PropertyName(int id)
    {
        lock (PropertyIds) return (uint)id < (uint)PropertyNames.Count ? PropertyNames[id] : "";
    }
}
