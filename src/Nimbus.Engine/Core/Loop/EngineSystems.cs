namespace Nimbus.Engine;

/// <summary>The current run's registries that the frame loop steps: physics, animation, skeletons, timelines, particles, trails, post-processing volumes and audio.</summary>
internal static class EngineSystems
{
    internal static PhysicsWorld physics => EngineRun.Current.physics;

    internal static AnimationSystem animation => EngineRun.Current.animation;

    internal static Skeletal.SkeletonRegistry skeletons => EngineRun.Current.skeletons;

    internal static Timeline.PlayableDirectors directors => EngineRun.Current.directors;

    internal static Rendering.ParticleSystems particles => EngineRun.Current.particles;

    internal static Rendering.TrailRenderers trails => EngineRun.Current.trails;

    internal static Rendering.PostProcessVolumes volumes => EngineRun.Current.volumes;

    internal static AudioSystem audio => EngineRun.Current.audio;
}
