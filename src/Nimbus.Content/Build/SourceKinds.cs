using Nimbus.Engine.Assets;

namespace Nimbus.Content.Build;

/// <summary>
/// Which files of the bundled folders become which asset: by their (double) extension. The
/// JSON-described kinds drop ".json" from their asset path ("Shop.prefab.json" is "Shop.prefab").
/// </summary>
public static class SourceKinds
{
    private static readonly (string suffix, AssetKind kind, bool json)[] table =
    [
        (".prefab.json", AssetKind.Template, true),
        (".scene.json", AssetKind.Scene, true),
        (".mat.json", AssetKind.Material, true),
        (".anim.json", AssetKind.AnimationClip, true),
        (".controller.json", AssetKind.AnimatorController, true),
        (".shadervariants.json", AssetKind.ShaderVariants, true),
        (".asset.json", AssetKind.Data, true),
        (".skel.json", AssetKind.Skeleton, true),
        (".mesh.json", AssetKind.Mesh, true),
        (".timeline.json", AssetKind.Timeline, true),
        (".postprocess.json", AssetKind.PostProcessProfile, true),
        (".shader", AssetKind.Shader, false),
        (".png", AssetKind.Texture, false),
        (".jpg", AssetKind.Texture, false),
        (".jpeg", AssetKind.Texture, false),
        (".ttf", AssetKind.Font, false),
        (".otf", AssetKind.Font, false),
        (".wav", AssetKind.Audio, false),
        (".ogg", AssetKind.Audio, false),
        (".mp3", AssetKind.Audio, false),
        (".txt", AssetKind.Text, false),
        (".bytes", AssetKind.Text, false),
        (".json", AssetKind.Text, false),
        (".lua", AssetKind.Text, false),
        (".csv", AssetKind.Text, false),
        (".xml", AssetKind.Text, false),
    ];

    /// <summary>The kind of a source file and its asset path, or null for files that are not assets (sprite settings, atlas pictures, unknown types).</summary>
    public static (AssetKind kind, string assetPath)? Classify(string relativePath)
    {
        if (relativePath.EndsWith(".sprite.json", StringComparison.OrdinalIgnoreCase)) return null;
        // a skeleton's pictures ("hero.atlas/arm.png") are packed into its atlas, not bundled one by one
        if (relativePath.Split('/')[..^1].Any(d => d.EndsWith(".atlas", StringComparison.OrdinalIgnoreCase))) return null;
        foreach (var (suffix, kind, json) in table)
        {
            if (!relativePath.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) continue;
            return (kind, json ? relativePath[..^".json".Length] : relativePath);
        }
        return null;
    }

    /// <summary>The kind a reference to an asset path means when the reference does not say: pictures are sprites.</summary>
    public static AssetKind ReferencedKind(AssetKind stored) => stored == AssetKind.Texture ? AssetKind.Sprite : stored;

    public static AssetKind? Parse(string name) => name.ToLowerInvariant() switch
    {
        "texture" => AssetKind.Texture,
        "sprite" => AssetKind.Sprite,
        "material" => AssetKind.Material,
        "template" or "prefab" => AssetKind.Template,
        "text" => AssetKind.Text,
        "font" => AssetKind.Font,
        "audio" => AssetKind.Audio,
        "animationclip" => AssetKind.AnimationClip,
        "animatorcontroller" => AssetKind.AnimatorController,
        "shadervariants" => AssetKind.ShaderVariants,
        "data" => AssetKind.Data,
        "shader" => AssetKind.Shader,
        "skeleton" => AssetKind.Skeleton,
        "mesh" => AssetKind.Mesh,
        "timeline" => AssetKind.Timeline,
        "postprocessprofile" or "profile" => AssetKind.PostProcessProfile,
        _ => null,
    };
}
