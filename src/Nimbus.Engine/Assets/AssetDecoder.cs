using System.Text;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Assets;

/// <summary>
/// Turns an entry's bytes into its object in two steps: <see cref="Prepare"/> does the heavy,
/// thread-safe part (image decoding, parsing) and may run on a worker; <see cref="Finish"/>
/// creates what must be made on the main thread (scene objects, fonts) and resolves references.
/// </summary>
internal static class AssetDecoder
{
    public static object Prepare(BundleImage image, BundleEntry entry)
    {
        var payload = image.Payload(entry);
        return entry.kind switch
        {
            AssetKind.Texture => DecodeTexture(entry.name, PayloadCodec.ReadTexture(payload)),
            AssetKind.Sprite => PayloadCodec.ReadSprite(payload),
            AssetKind.Material => PayloadCodec.ReadMaterial(payload),
            AssetKind.Template => PayloadCodec.ReadTemplate(payload),
            AssetKind.Scene => PayloadCodec.ReadScene(payload),
            AssetKind.Manifest => PayloadCodec.ReadManifest(payload),
            AssetKind.AnimationClip => PayloadCodec.ReadAnimationClip(payload),
            AssetKind.AnimatorController => PayloadCodec.ReadAnimatorController(payload),
            AssetKind.Timeline => PayloadCodec.ReadTimeline(payload),
            AssetKind.ShaderVariants => PayloadCodec.ReadStrings(payload),
            AssetKind.Skeleton => PayloadCodec.ReadSkeleton(payload),
            AssetKind.NavMesh => PayloadCodec.ReadNavMesh(payload, Path.GetFileNameWithoutExtension(entry.name)),
            _ => payload.ToArray(),
        };
    }

    public static Object Finish(BundleEntry entry, object prepared, Func<ObjectRef, Object?> resolve)
    {
        string stem = Path.GetFileNameWithoutExtension(entry.name);
        Object made = (entry.kind, prepared) switch
        {
            (AssetKind.Texture, Texture2D t) => t,
            (AssetKind.Sprite, SpriteData s) => MakeSprite(entry.name, s, resolve),
            (AssetKind.Material, MaterialData m) => MakeMaterial(m, resolve),
            (AssetKind.Template, TemplateNode root) => TemplateBuilder.BuildTemplate(root, resolve),
            (AssetKind.Scene, List<TemplateNode> roots) => new SceneAsset(stem, roots, resolve),
            (AssetKind.Manifest, List<KeyValuePair<string, string[]>> list) => new AssetBundleManifest(list),
            (AssetKind.AnimationClip, AnimationClipData c) => AnimationFormat.ReadClip(stem, c.json),
            (AssetKind.AnimatorController, AnimatorControllerData c) => AnimationFormat.ReadController(stem, c.json, c.clips.Select(resolve).OfType<AnimationClip>()),
            (AssetKind.ShaderVariants, string[] names) => new ShaderVariantCollection(stem, names),
            (AssetKind.Text, byte[] bytes) => new TextAsset(bytes),
            (AssetKind.Font, byte[] bytes) => Font.FromBytes(stem, bytes) ?? throw new InvalidDataException("not a font file"),
            (AssetKind.Audio, byte[] bytes) => new AudioClip(stem, bytes),
            (AssetKind.Data, byte[] bytes) => new ScriptableObject(stem, Encoding.UTF8.GetString(bytes)),
            (AssetKind.Shader, byte[] bytes) => Shader.Register(Encoding.UTF8.GetString(bytes)),
            (AssetKind.NavMesh, NavMeshData mesh) => mesh,
            (AssetKind.Mesh, byte[] bytes) => MeshFormat.Read(stem, Encoding.UTF8.GetString(bytes)),
            (AssetKind.Timeline, TimelineData t) => MakeTimeline(stem, t, resolve),
            (AssetKind.PostProcessProfile, byte[] bytes) => PostProcessFormat.Read(stem, Encoding.UTF8.GetString(bytes), (at, type) => UnknownType("profile", stem, at, type)),
            (AssetKind.Skeleton, (ObjectRef[] pages, ReadOnlyMemory<byte> body)) => MakeSkeleton(entry.name, pages, body, resolve),
            _ => throw new InvalidDataException($"asset of kind {entry.kind} holds unexpected data"),
        };
        if (made is not Shader && made is not GameObject) made.name = stem;
        return made;
    }

    private static Texture2D DecodeTexture(string name, TextureData data)
    {
        var texture = new Texture2D(1, 1) { filterMode = data.filterMode, wrapMode = data.wrapMode };
        if (!texture.LoadImage(data.image)) throw new InvalidDataException($"texture '{name}' is not a readable image");
        return texture;
    }

    private static Sprite MakeSprite(string name, SpriteData s, Func<ObjectRef, Object?> resolve)
    {
        if (resolve(s.texture) is not Texture2D texture) throw new InvalidDataException($"sprite '{name}' has no texture '{s.texture.asset}'");
        return Sprite.Create(texture, s.rect, s.pivot, s.pixelsPerUnit, s.border);
    }

    private static Skeletal.SkeletonDataAsset MakeSkeleton(string name, ObjectRef[] pages, ReadOnlyMemory<byte> body, Func<ObjectRef, Object?> resolve)
    {
        var textures = new Texture?[pages.Length];
        for (int i = 0; i < pages.Length; i++)
            textures[i] = resolve(pages[i]) as Texture ?? throw new InvalidDataException($"skeleton '{name}' has no atlas page '{pages[i].asset}'");
        return new Skeletal.SkeletonDataAsset(Skeletal.SkeletonBinary.Read(body, textures));
    }

    private static Timeline.TimelineAsset MakeTimeline(string name, TimelineData t, Func<ObjectRef, Object?> resolve)
    {
        var clips = new Dictionary<string, AnimationClip?>(StringComparer.Ordinal);
        for (int i = 0; i < t.clips.Length; i++) clips[t.clipPaths[i]] = resolve(t.clips[i]) as AnimationClip;
        return Timeline.TimelineFormat.Read(name, t.json, path => clips.GetValueOrDefault(path), (at, type) => UnknownType("timeline", name, at, type));
    }

    private static void UnknownType(string kind, string asset, string member, string type) =>
        Debug.LogError($"{kind} '{asset}': {member}: the type '{type}' is not in this program; left out");

    private static Material MakeMaterial(MaterialData m, Func<ObjectRef, Object?> resolve)
    {
        var material = new Material(Shader.Find(m.shader) ?? Shader.Register(m.shader));
        if (m.renderQueue >= 0) material.renderQueue = m.renderQueue;
        material.blendMode = m.blendMode;
        material.shaderKeywords = m.keywords.ToArray();
        foreach (var (key, value) in m.floats) material.SetFloat(key, value);
        foreach (var (key, value) in m.vectors) material.SetVector(key, value);
        foreach (var (key, reference) in m.textures) material.SetTexture(key, resolve(reference) as Texture);
        return material;
    }
}
