namespace Nimbus.Engine.Skeletal;

/// <summary>How long to mix from one animation to another: a table of pairs and a default.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(string from, string to), float> _mixes = new();

    /// <summary>Starts with the mixes the skeleton data carries.</summary>
    public AnimationStateData(SkeletonData skeletonData)
    {
        this.skeletonData = skeletonData ?? throw new ArgumentNullException(nameof(skeletonData));
        defaultMix = skeletonData.defaultMix;
        foreach (var m in skeletonData.mixes) SetMix(m.from, m.to, m.duration);
    }

    public SkeletonData skeletonData { get; }
    public float defaultMix;

    public void SetMix(string fromName, string toName, float duration)
    {
        if (skeletonData.FindAnimation(fromName) is null) throw new ArgumentException($"no animation '{fromName}'", nameof(fromName));
        if (skeletonData.FindAnimation(toName) is null) throw new ArgumentException($"no animation '{toName}'", nameof(toName));
        _mixes[(fromName, toName)] = Math.Max(0, duration);
    }

    public float GetMix(SkeletalAnimation from, SkeletalAnimation to) =>
        _mixes.TryGetValue((from.name, to.name), out float d) ? d : defaultMix;
}
