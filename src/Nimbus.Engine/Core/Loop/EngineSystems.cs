namespace Nimbus.Engine;

/// <summary>The current run's registries that the frame loop steps: physics and animation.</summary>
internal static class EngineSystems
{
    internal static PhysicsWorld physics => EngineRun.Current.physics;

    internal static AnimationSystem animation => EngineRun.Current.animation;
}
