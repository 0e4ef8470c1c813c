using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// The stored settings of a particle system, one field per module setting under the module's name
/// ("main.duration", "emission.rateOverTime"...). A value with a random range is stored as one number
/// (a constant) or two (the range); a colour as four numbers or eight.
/// </summary>
public sealed partial class ParticleSystem : ISerializedComponent
{
    private static readonly FieldTable<ParticleSystem> Stored = new FieldTable<ParticleSystem>()
        .Float("main.duration", p => p.main.duration, (p, v) => p.main.duration = v)
        .Bool("main.loop", p => p.main.loop, (p, v) => p.main.loop = v)
        .Curve("main.startDelay", p => p.main.startDelay, (p, v) => p.main.startDelay = v)
        .Curve("main.startLifetime", p => p.main.startLifetime, (p, v) => p.main.startLifetime = v)
        .Curve("main.startSpeed", p => p.main.startSpeed, (p, v) => p.main.startSpeed = v)
        .Curve("main.startSize", p => p.main.startSize, (p, v) => p.main.startSize = v)
        .Curve("main.startRotation", p => p.main.startRotation, (p, v) => p.main.startRotation = v)
        .Floats("main.startColor", p => p.main.startColor.ToStored(), (p, v) => p.main.startColor = MinMaxGradient.FromStored(v, p.main.startColor))
        .Curve("main.gravityModifier", p => p.main.gravityModifier, (p, v) => p.main.gravityModifier = v)
        .Enum("main.simulationSpace", p => p.main.simulationSpace, (p, v) => p.main.simulationSpace = v)
        .Float("main.simulationSpeed", p => p.main.simulationSpeed, (p, v) => p.main.simulationSpeed = v)
        .Bool("main.useUnscaledTime", p => p.main.useUnscaledTime, (p, v) => p.main.useUnscaledTime = v)
        .Bool("main.playOnAwake", p => p.main.playOnAwake, (p, v) => p.main.playOnAwake = v)
        .Int("main.maxParticles", p => p.main.maxParticles, (p, v) => p.main.maxParticles = v)
        .Bool("useAutoRandomSeed", p => p.useAutoRandomSeed, (p, v) => p.useAutoRandomSeed = v)
        .Int("randomSeed", p => (int)p.randomSeed, (p, v) => p.randomSeed = (uint)v)
        .Bool("emission.enabled", p => p.emission.enabled, (p, v) => p.emission.enabled = v)
        .Curve("emission.rateOverTime", p => p.emission.rateOverTime, (p, v) => p.emission.rateOverTime = v)
        .Floats("emission.bursts", p => StoredBursts(p.emission.bursts), (p, v) => p.emission.SetBursts(ReadBursts(v)))
        .Bool("shape.enabled", p => p.shape.enabled, (p, v) => p.shape.enabled = v)
        .Enum("shape.shapeType", p => p.shape.shapeType, (p, v) => p.shape.shapeType = v)
        .Float("shape.radius", p => p.shape.radius, (p, v) => p.shape.radius = v)
        .Float("shape.radiusThickness", p => p.shape.radiusThickness, (p, v) => p.shape.radiusThickness = v)
        .Float("shape.angle", p => p.shape.angle, (p, v) => p.shape.angle = v)
        .Float("shape.arc", p => p.shape.arc, (p, v) => p.shape.arc = v)
        .Vector3("shape.scale", p => p.shape.scale, (p, v) => p.shape.scale = v)
        .Bool("colorOverLifetime.enabled", p => p.colorOverLifetime.enabled, (p, v) => p.colorOverLifetime.enabled = v)
        .Floats("colorOverLifetime.colorKeys", p => p.colorOverLifetime.color.StoredColorKeys(), (p, v) => p.colorOverLifetime.color.ReadColorKeys(v))
        .Floats("colorOverLifetime.alphaKeys", p => p.colorOverLifetime.color.StoredAlphaKeys(), (p, v) => p.colorOverLifetime.color.ReadAlphaKeys(v))
        .Bool("sizeOverLifetime.enabled", p => p.sizeOverLifetime.enabled, (p, v) => p.sizeOverLifetime.enabled = v)
        .Floats("sizeOverLifetime.size", p => p.sizeOverLifetime.size.StoredKeys(), (p, v) => p.sizeOverLifetime.size.ReadStoredKeys(v))
        .Bool("textureSheetAnimation.enabled", p => p.textureSheetAnimation.enabled, (p, v) => p.textureSheetAnimation.enabled = v)
        .Int("textureSheetAnimation.numTilesX", p => p.textureSheetAnimation.numTilesX, (p, v) => p.textureSheetAnimation.numTilesX = v)
        .Int("textureSheetAnimation.numTilesY", p => p.textureSheetAnimation.numTilesY, (p, v) => p.textureSheetAnimation.numTilesY = v)
        .Int("textureSheetAnimation.cycleCount", p => p.textureSheetAnimation.cycleCount, (p, v) => p.textureSheetAnimation.cycleCount = v)
        .Curve("textureSheetAnimation.startFrame", p => p.textureSheetAnimation.startFrame, (p, v) => p.textureSheetAnimation.startFrame = v);

    public FieldTable storedFields => Stored;

    /// <summary>Bursts stored as runs of time, count, cycle count, repeat interval.</summary>
    private static float[] StoredBursts(ReadOnlySpan<ParticleBurst> bursts)
    {
        var f = new float[bursts.Length * 4];
        for (int i = 0; i < bursts.Length; i++)
        {
            f[4 * i] = bursts[i].time;
            f[4 * i + 1] = bursts[i].count;
            f[4 * i + 2] = bursts[i].cycleCount;
            f[4 * i + 3] = bursts[i].repeatInterval;
        }
        return f;
    }

    private static ParticleBurst[] ReadBursts(float[] f) =>
        Enumerable.Range(0, f.Length / 4).Select(i => new ParticleBurst(f[4 * i], (int)f[4 * i + 1], (int)f[4 * i + 2], f[4 * i + 3])).ToArray();
}

internal static class ParticleFieldTables
{
    /// <summary>A random-range setting, stored as one number or two.</summary>
    internal static FieldTable<ParticleSystem> Curve(this FieldTable<ParticleSystem> table, string name,
        Func<ParticleSystem, MinMaxCurve> get, Action<ParticleSystem, MinMaxCurve> set) =>
        table.Floats(name, p => get(p).ToStored(), (p, v) => set(p, MinMaxCurve.FromStored(v, get(p))));
}
