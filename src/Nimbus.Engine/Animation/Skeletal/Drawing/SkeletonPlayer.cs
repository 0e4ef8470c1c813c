namespace Nimbus.Engine.Skeletal;

/// <summary>
/// The part the world renderer and the UI graphic share: the skeleton made from the data asset, its
/// animation state, the starting skin and animation, and one update step with its hooks.
/// </summary>
public sealed class SkeletonPlayer
{
    private readonly ISkeletonAnimation _owner;

    internal SkeletonPlayer(ISkeletonAnimation owner) => _owner = owner;

    public SkeletonDataAsset? dataAsset;
    public string initialSkinName = "";
    public string startingAnimation = "";
    public bool startingLoop = true;
    public float timeScale = 1;
    public bool unscaledTime;

    public Skeleton? skeleton { get; private set; }
    public AnimationState? state { get; private set; }

    public SkeletonAnimationDelegate? UpdateLocal;
    public BoneUpdateDelegate? UpdateBones;
    public SkeletonAnimationDelegate? UpdateComplete;

    /// <summary>Makes the skeleton and state from the data asset (again); false without one.</summary>
    public bool Initialize()
    {
        skeleton = null;
        state = null;
        if (dataAsset is null || !Object.IsAlive(dataAsset)) return false;
        var data = dataAsset.skeletonData;
        skeleton = new Skeleton(data);
        if (initialSkinName.Length > 0 && data.FindSkin(initialSkinName) is not null) skeleton.SetSkin(initialSkinName);
        skeleton.SetSlotsToSetupPose();
        state = new AnimationState(dataAsset.CreateStateData());
        if (startingAnimation.Length > 0)
        {
            if (data.FindAnimation(startingAnimation) is null) Debug.LogWarning($"skeleton '{data.name}' has no animation '{startingAnimation}'");
            else state.SetAnimation(0, startingAnimation, startingLoop);
        }
        Pose(0);
        return true;
    }

    /// <summary>Moves time on, applies the animations, then the world pose, calling the hooks on the way.</summary>
    public bool Pose(float deltaTime)
    {
        if (skeleton is null || state is null) return false;
        state.Update(deltaTime * timeScale);
        state.Apply(skeleton);
        UpdateLocal?.Invoke(_owner);
        skeleton.UpdateWorldTransform();
        UpdateBones?.Invoke(skeleton);
        UpdateComplete?.Invoke(_owner);
        return true;
    }
}
