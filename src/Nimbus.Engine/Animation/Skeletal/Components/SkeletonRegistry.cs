namespace Nimbus.Engine.Skeletal;

/// <summary>
/// The skeletons animating in this run. Components join on enable and leave on disable; the frame
/// loop advances them all once per frame, after the routines and before LateUpdate, each on scaled or
/// unscaled time as it asks.
/// </summary>
public sealed class SkeletonRegistry
{
    private readonly List<ISkeletonAnimation> _members = new();

    /// <summary>The current run's registry.</summary>
    public static SkeletonRegistry current => EngineSystems.skeletons;

    public int count => _members.Count;

    public void Add(ISkeletonAnimation s)
    {
        if (!_members.Contains(s)) _members.Add(s);
    }

    public void Remove(ISkeletonAnimation s) => _members.Remove(s);

    /// <summary>Advances every member; one that fails is logged and the others go on.</summary>
    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < _members.Count; i++)
        {
            var s = _members[i];
            try { s.Advance(s.player.unscaledTime ? unscaledDeltaTime : deltaTime); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
