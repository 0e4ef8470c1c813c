using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Skeletal;

/// <summary>A step of a skeleton component's update: after the animations posed the bones, after the world pose, at the end.</summary>
public delegate void SkeletonAnimationDelegate(ISkeletonAnimation animated);

/// <summary>The bones' world transforms are up to date (followers and constraints hook in here).</summary>
public delegate void BoneUpdateDelegate(Skeleton skeleton);

/// <summary>The vertices have been generated and may be edited before they are drawn.</summary>
public delegate void MeshGenerationDelegate(SkeletonMeshBuffers buffers);

/// <summary>A world skeleton has rebuilt its meshes.</summary>
public delegate void RendererDelegate(SkeletonAnimation renderer);

/// <summary>What the skeleton will draw has been worked out, before the vertices are written.</summary>
public delegate void InstructionDelegate(SkeletonRendererInstruction instruction);

/// <summary>Takes the graphic's mesh (one atlas page) instead of its canvas renderer.</summary>
public delegate void MeshAssignmentDelegate(Mesh mesh, Material material, Texture texture);

/// <summary>Takes the graphic's meshes (one per atlas page run) instead of its canvas renderer.</summary>
public delegate void MultipleMeshAssignmentDelegate(int meshCount, Mesh[] meshes, Material[] materials, Texture[] textures);

/// <summary>A component that animates a skeleton: the world renderer and the UI graphic.</summary>
public interface ISkeletonAnimation
{
    /// <summary>The skeleton, its state, its settings and its hooks.</summary>
    SkeletonPlayer player { get; }
    Skeleton? skeleton { get; }
    AnimationState? AnimationState { get; }

    /// <summary>Moves the animation on by <paramref name="deltaTime"/> seconds and poses the skeleton.</summary>
    void Advance(float deltaTime);
}
