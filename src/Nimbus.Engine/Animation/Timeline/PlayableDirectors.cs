namespace Nimbus.Engine.Timeline;

/// <summary>The enabled playable directors of the running engine, advanced once per frame after the animators.</summary>
internal sealed class PlayableDirectors
{
    private readonly List<PlayableDirector> directors = new();

    internal void Add(PlayableDirector d) { if (!directors.Contains(d)) directors.Add(d); }
    internal void Remove(PlayableDirector d) => directors.Remove(d);

    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        // walked by index: a track may enable or disable directors
        for (int i = 0; i < directors.Count; i++) directors[i].Step(deltaTime, unscaledDeltaTime);
    }
}
