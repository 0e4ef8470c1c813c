/*
 * Ties the one-byte kind stored with each bundle entry to the engine type that such an asset loads
 * as. BundleImage.Parse passes the raw byte to Defined before casting it to the enum, and TypeOf
 * maps the resulting value to a runtime type.
 */
namespace Nimbus.Engine.Assets;

/// <summary>The kinds of asset a bundle can hold; the number is what the bundle file stores.</summary>
public enum AssetKind : byte
{
    /// <summary>
    /// These numbers are written into bundle files, so renumbering one changes what existing
    /// bundles mean. Zero is left without a name, so a zeroed kind byte is refused on parsing.
    /// </summary>
    Template = 1,
    Texture = 2,
    Sprite = 3,
    Material = 4,
    Text = 5,
    Font = 6,
    Audio = 7,
    AnimationClip = 8,
    AnimatorController = 9,
    ShaderVariants = 10,
    Data = 11,
    Manifest = 12,
    Scene = 13,
    Shader = 14,
    Skeleton = 15,
    NavMesh = 16,
    Mesh = 17,
    Timeline = 18,
    PostProcessProfile = 19,
}

/// <summary>
/// A kind added to the enum passes Defined at once, but TypeOf answers plain Object until it gets
/// its own arm.
/// </summary>
internal static class AssetKinds
{
    /// <summary>The engine type an asset of a kind loads as.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(GameObject),
        AssetKind.Texture => typeof(Rendering.Texture2D),
        AssetKind.Sprite => typeof(Rendering.Sprite),
        AssetKind.Material => typeof(Rendering.Material),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Font => typeof(Rendering.Font),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.AnimatorController => typeof(RuntimeAnimatorController),
        AssetKind.ShaderVariants => typeof(ShaderVariantCollection),
        AssetKind.Data => typeof(ScriptableObject),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Shader => typeof(Rendering.Shader),
        AssetKind.Skeleton => typeof(Skeletal.SkeletonDataAsset),
        AssetKind.NavMesh => typeof(NavMeshData),
        AssetKind.Mesh => typeof(Rendering.Mesh),
        AssetKind.Timeline => typeof(Timeline.TimelineAsset),
        AssetKind.PostProcessProfile => typeof(Rendering.PostProcessProfile),
        _ => typeof(Object),
    };

    /// <summary>
    /// Looks the byte up among the named values: 19 passes, while 0 and 20 do not.
    /// </summary>
    public static bool Defined(byte value) => Enum.IsDefined((AssetKind)value);
}
