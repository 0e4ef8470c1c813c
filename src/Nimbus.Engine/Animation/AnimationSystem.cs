namespace Nimbus.Engine;

/// <summary>
/// The playing animations and animators of the running engine, advanced once per frame after Update and the
/// routines, before LateUpdate; events fire in the same step.
/// </summary>
internal sealed class AnimationSystem
{
    private readonly List<Animation> animations = new();
    private readonly List<Animator> animators = new();

    internal void Add(Animation a) { if (!animations.Contains(a)) animations.Add(a); }
    internal void Remove(Animation a) => animations.Remove(a);
    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Remove(Animator a) => animators.Remove(a);

    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        // Walked by index: an event handler may enable or disable players.
        for (int i = 0; i < animations.Count; i++) animations[i].Advance(deltaTime);
        for (int i = 0; i < animators.Count; i++) animators[i].Advance(deltaTime, unscaledDeltaTime);
    }
}
