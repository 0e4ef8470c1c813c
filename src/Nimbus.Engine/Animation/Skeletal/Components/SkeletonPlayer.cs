using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Skeletal;

/// <summary>
/// The part the world renderer and the UI graphic share: the skeleton made from the data asset, its
/// animation state, the starting skin and animation, one update step with its hooks, and the
/// generation of the vertices with theirs.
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
    /// <summary>What the skeleton draws and the vertices, as last generated.</summary>
    public SkeletonRendererInstruction instruction { get; } = new();
    public SkeletonMeshBuffers buffers { get; } = new();

    /// <summary>After the animations posed the bones, before the world pose.</summary>
    public SkeletonAnimationDelegate? UpdateLocal;
    /// <summary>After the world pose.</summary>
    public BoneUpdateDelegate? UpdateBones;
    public SkeletonAnimationDelegate? UpdateComplete;
    public InstructionDelegate? OnInstructionsPrepared;
    public MeshGenerationDelegate? OnPostProcessVertices;

    /// <summary>The stored fields both components keep, added to a component's table.</summary>
    internal static FieldTable<T> Fields<T>(FieldTable<T> table, Func<T, SkeletonPlayer> player) where T : Component => table
        .Object<SkeletonDataAsset>("skeletonDataAsset", c => player(c).dataAsset, (c, v) => player(c).dataAsset = v)
        .String("initialSkinName", c => player(c).initialSkinName, (c, v) => player(c).initialSkinName = v)
        .String("startingAnimation", c => player(c).startingAnimation, (c, v) => player(c).startingAnimation = v)
        .Bool("startingLoop", c => player(c).startingLoop, (c, v) => player(c).startingLoop = v)
        .Float("timeScale", c => player(c).timeScale, (c, v) => player(c).timeScale = v)
        .Bool("unscaledTime", c => player(c).unscaledTime, (c, v) => player(c).unscaledTime = v);

    /// <summary>Makes the skeleton and state from the data asset (again); false without one.</summary>
    public bool Initialize()
    {
        skeleton = null;
        state = null;
        if (dataAsset is null || !Object.IsAlive(dataAsset)) return false;
        var data = dataAsset.skeletonData;
        skeleton = new Skeleton(data);
        if (initialSkinName.Length > 0)
        {
            if (data.FindSkin(initialSkinName) is null) Debug.LogWarning($"skeleton '{data.name}' has no skin '{initialSkinName}'");
            else skeleton.SetSkin(initialSkinName);
        }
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

    /// <summary>Works out what to draw and writes the vertices, with the hooks between; false without a skeleton.</summary>
    public bool Generate(Color tint, float zSpacing)
    {
        if (skeleton is null) return false;
        instruction.Build(skeleton);
        OnInstructionsPrepared?.Invoke(instruction);
        buffers.Build(skeleton, instruction, tint, zSpacing);
        OnPostProcessVertices?.Invoke(buffers);
        return true;
    }
}
