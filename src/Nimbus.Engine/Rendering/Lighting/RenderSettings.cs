namespace Nimbus.Engine.Rendering;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
    Custom = 4,
}

public enum DefaultReflectionMode
{
    Skybox = 0,
    Custom = 1,
}

/// <summary>
/// The scene's lighting and atmosphere: ambient colours, fog, the skybox material (drawn by cameras that clear to
/// the skybox), reflections and the sun. Light-mapped and lit shaders read them at draw time.
/// </summary>
public static class RenderSettings
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal Color ambientLight = new(0.2f, 0.2f, 0.2f, 1);
        internal Color ambientSkyColor = new(0.2f, 0.2f, 0.2f, 1);
        internal Color ambientEquatorColor = new(0.1f, 0.1f, 0.1f, 1);
        internal Color ambientGroundColor = new(0.05f, 0.05f, 0.05f, 1);
        internal float ambientIntensity = 1;
        internal AmbientMode ambientMode = AmbientMode.Flat;
        internal float[] ambientProbe = new float[27];
        internal bool fog;
        internal Color fogColor = new(0.5f, 0.5f, 0.5f, 1);
        internal FogMode fogMode = FogMode.Linear;
        internal float fogDensity = 0.01f;
        internal float fogStartDistance;
        internal float fogEndDistance = 300;
        internal Material? skybox;
        internal Light? sun;
        internal Texture? customReflection;
        internal DefaultReflectionMode defaultReflectionMode;
        internal int defaultReflectionResolution = 128;
        internal int reflectionBounces = 1;
        internal float reflectionIntensity = 1;
        internal float flareFadeSpeed = 3;
        internal float flareStrength = 1;
        internal float haloStrength = 0.5f;
        internal Color subtractiveShadowColor = new(0.42f, 0.48f, 0.63f, 1);
    }

    private static State S => EngineRun.Current.renderSettings;

    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static Color ambientSkyColor { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static Color ambientEquatorColor { get => S.ambientEquatorColor; set => S.ambientEquatorColor = value; }
    public static Color ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
    public static AmbientMode ambientMode { get => S.ambientMode; set => S.ambientMode = value; }
    /// <summary>Spherical-harmonics ambient: 9 coefficients per colour channel.</summary>
    public static float[] ambientProbe { get => S.ambientProbe; set => S.ambientProbe = value ?? new float[27]; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Material? skybox { get => S.skybox; set => S.skybox = value; }
    public static Light? sun { get => S.sun; set => S.sun = value; }
    public static Texture? customReflection { get => S.customReflection; set => S.customReflection = value; }
    public static DefaultReflectionMode defaultReflectionMode { get => S.defaultReflectionMode; set => S.defaultReflectionMode = value; }
    public static int defaultReflectionResolution { get => S.defaultReflectionResolution; set => S.defaultReflectionResolution = value; }
    public static int reflectionBounces { get => S.reflectionBounces; set => S.reflectionBounces = value; }
    public static float reflectionIntensity { get => S.reflectionIntensity; set => S.reflectionIntensity = value; }
    public static float flareFadeSpeed { get => S.flareFadeSpeed; set => S.flareFadeSpeed = value; }
    public static float flareStrength { get => S.flareStrength; set => S.flareStrength = value; }
    public static float haloStrength { get => S.haloStrength; set => S.haloStrength = value; }
    public static Color subtractiveShadowColor { get => S.subtractiveShadowColor; set => S.subtractiveShadowColor = value; }

    private static readonly int FogColorId = Shader.PropertyToID("_FogColor");
    private static readonly int FogParamsId = Shader.PropertyToID("_FogParams");
    private static readonly int AmbientId = Shader.PropertyToID("_Ambient");
    private static readonly int SunColorId = Shader.PropertyToID("_SunColor");

    /// <summary>
    /// Puts the settings a world shader reads on a material just before a renderer draws with it: "_FogParams" =
    /// (mode, 0 when fog is off, density, start, end) as (x mode, y density, z start, w end) with mode 0 for no fog,
    /// "_FogColor", "_Ambient", "_SunColor" and the point lights that reach the renderer.
    /// </summary>
    internal static void ApplyTo(Material m, Renderer renderer)
    {
        EngineRun.Current.lights.ApplyTo(m, renderer);
        var s = S;
        m.SetVector(FogParamsId, new System.Numerics.Vector4(s.fog ? (int)s.fogMode : 0, s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        m.SetVector(FogColorId, s.fogColor);
        m.SetVector(AmbientId, s.ambientLight * s.ambientIntensity);
        var sun = s.sun;
        m.SetVector(SunColorId, sun is not null && Object.IsAlive(sun) && sun.isActiveAndEnabled ? sun.color * sun.intensity : Color.clear);
    }
}
