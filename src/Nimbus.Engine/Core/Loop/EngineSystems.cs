namespace Nimbus.Engine;

/// <summary>The per-run registries the frame loop steps: physics and animation.</summary>
internal static class EngineSystems
{
    internal static PhysicsWorld physics { get; private set; } = new();

    /// <summary>Fresh registries for a new run.</summary>
    internal static void Reset()
    {
        physics = new PhysicsWorld();
    }
}
