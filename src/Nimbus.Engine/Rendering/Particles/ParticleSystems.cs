namespace Nimbus.Engine.Rendering;

/// <summary>The enabled particle systems of the running engine, simulated once per frame after LateUpdate.</summary>
internal sealed class ParticleSystems
{
    private readonly SlotList<ParticleSystem> systems = new();

    internal void Add(ParticleSystem ps) => systems.Add(ps);
    internal void Remove(ParticleSystem ps) => systems.Remove(ps);

    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < systems.Count; i++) systems[i].Step(deltaTime, unscaledDeltaTime);
    }
}
