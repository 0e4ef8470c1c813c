namespace Nimbus.Engine.Skeletal;

/// <summary>Skeleton data loaded from a bundle, with its atlas pages; skeleton components refer to it.</summary>
public sealed class SkeletonDataAsset : Object
{
    public SkeletonDataAsset(SkeletonData skeletonData)
    {
        this.skeletonData = skeletonData ?? throw new ArgumentNullException(nameof(skeletonData));
        name = skeletonData.name;
    }

    public SkeletonData skeletonData { get; }

    /// <summary>Mix durations for a new animation state, starting from the ones the data carries.</summary>
    public AnimationStateData CreateStateData() => new(skeletonData);
}
