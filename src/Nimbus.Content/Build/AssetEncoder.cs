using System.Numerics;
using System.Text;
using System.Text.Json;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Timeline;
using StbImageSharp;

namespace Nimbus.Content.Build;

/// <summary>
/// Encodes the assets of the game sources into bundle entries, resolving references to other
/// assets by asset path and noting which other bundles each bundle needs.
/// </summary>
internal sealed class AssetEncoder(SourceTree sources, LayerTable layers)
{
    private readonly Dictionary<string, SortedSet<string>> dependencies = new(StringComparer.Ordinal);
    private readonly List<string> notes = new();

    /// <summary>What the build could not check: custom types of the game's code, which the client resolves when it loads the asset.</summary>
    public IReadOnlyList<string> Notes => notes;

    /// <summary>The layer names templates may give.</summary>
    public LayerTable Layers => layers;

    /// <summary>The bundles each bundle refers to, in name order.</summary>
    public IReadOnlyDictionary<string, SortedSet<string>> Dependencies => dependencies;

    /// <summary>The entries one asset contributes: a picture gives a texture and a sprite of the same name.</summary>
    public IEnumerable<(string name, AssetKind kind, byte[] payload)> Encode(SourceAsset a)
    {
        string shown = sources.Relative(a.file);
        switch (a.kind)
        {
            case AssetKind.Texture:
                var (texture, sprite) = Picture(a, shown);
                yield return (a.entryName, AssetKind.Texture, texture);
                yield return (a.entryName, AssetKind.Sprite, sprite);
                break;
            case AssetKind.Template:
                yield return (a.entryName, a.kind, PayloadCodec.Template(new TemplateReader(this, a, shown).Read(JsonSource.Read(a.file, shown))));
                break;
            case AssetKind.Scene:
                var sceneSource = JsonSource.Read(a.file, shown);
                yield return (a.entryName, a.kind, PayloadCodec.Scene(TemplateReader.ReadScene(this, a, shown, sceneSource)));
                if (NavigationSource.Bake(sceneSource, shown) is { } navMesh)
                    yield return (Path.GetFileNameWithoutExtension(a.entryName) + ".navmesh", AssetKind.NavMesh, PayloadCodec.NavMesh(navMesh));
                break;
            case AssetKind.Material:
                yield return (a.entryName, a.kind, PayloadCodec.Material(Material(a, JsonSource.Read(a.file, shown), shown)));
                break;
            case AssetKind.AnimationClip:
                string clipText = JsonSource.Read(a.file, shown).GetRawText();
                Checked(shown, () => AnimationFormat.ReadClip(a.entryName, clipText));
                yield return (a.entryName, a.kind, PayloadCodec.AnimationClip(new AnimationClipData(clipText)));
                break;
            case AssetKind.AnimatorController:
                var ctrl = JsonSource.Read(a.file, shown);
                var clipPaths = JsonSource.Items(ctrl, "clips").Select(c => c.GetString() ?? "").ToArray();
                var clipRefs = clipPaths.Select(p => Reference(a, p, "AnimationClip", shown)).ToArray();
                var clipStand = clipPaths.Select(p => new AnimationClip(Path.GetFileNameWithoutExtension(p)));
                string ctrlText = ctrl.GetRawText();
                Checked(shown, () => AnimationFormat.ReadController(a.entryName, ctrlText, clipStand));
                yield return (a.entryName, a.kind, PayloadCodec.AnimatorController(new AnimatorControllerData(clipRefs, ctrlText)));
                break;
            case AssetKind.ShaderVariants:
                var svc = JsonSource.Read(a.file, shown);
                yield return (a.entryName, a.kind, PayloadCodec.Strings(JsonSource.Items(svc, "shaders").Select(s => s.GetString() ?? "").ToArray()));
                break;
            case AssetKind.Data:
                JsonSource.Read(a.file, shown);
                yield return (a.entryName, a.kind, File.ReadAllBytes(a.file));
                break;
            case AssetKind.Skeleton:
                foreach (var entry in Skeleton(a, shown)) yield return entry;
                break;
            case AssetKind.Mesh:
                string meshText = JsonSource.Read(a.file, shown).GetRawText();
                Checked(shown, () => MeshFormat.Read(a.entryName, meshText));
                yield return (a.entryName, a.kind, Encoding.UTF8.GetBytes(meshText));
                break;
            case AssetKind.Timeline:
                yield return (a.entryName, a.kind, PayloadCodec.Timeline(Timeline(a, JsonSource.Read(a.file, shown).GetRawText(), shown)));
                break;
            case AssetKind.PostProcessProfile:
                string profileText = JsonSource.Read(a.file, shown).GetRawText();
                Checked(shown, () => PostProcessFormat.Read(a.entryName, profileText, Unchecked(shown)));
                yield return (a.entryName, a.kind, Encoding.UTF8.GetBytes(profileText));
                break;
            case AssetKind.Shader:
                yield return (a.entryName, a.kind, Encoding.UTF8.GetBytes(File.ReadAllText(a.file).Trim()));
                break;
            default:
                yield return (a.entryName, a.kind, File.ReadAllBytes(a.file));
                break;
        }
    }

    /// <summary>A reference to the asset at <paramref name="assetPath"/>, of the kind asked for or the asset's own.</summary>
    public ObjectRef Reference(SourceAsset from, string assetPath, string? kindName, string shown)
    {
        var target = sources.Find(assetPath) ?? throw new ContentError(shown, $"refers to '{assetPath}', which is not an asset of the game");
        var kind = kindName is null ? SourceKinds.ReferencedKind(target.kind)
            : SourceKinds.Parse(kindName) ?? throw new ContentError(shown, $"unknown asset kind '{kindName}'");
        if (kind != target.kind && !(kind == AssetKind.Sprite && target.kind == AssetKind.Texture))
            throw new ContentError(shown, $"'{assetPath}' is a {target.kind}, not a {kind}");
        if (target.bundle != from.bundle)
        {
            if (!dependencies.TryGetValue(from.bundle, out var set)) dependencies[from.bundle] = set = new(StringComparer.Ordinal);
            set.Add(target.bundle);
        }
        return ObjectRef.Asset(target.bundle, target.entryName, kind);
    }

    private (byte[] texture, byte[] sprite) Picture(SourceAsset a, string shown)
    {
        var image = File.ReadAllBytes(a.file);
        ImageInfo? info;
        using (var stream = new MemoryStream(image)) info = ImageInfo.FromStream(stream);
        if (info is not { Width: > 0, Height: > 0 } size) throw new ContentError(shown, "not a PNG or JPEG picture");
        // optional settings beside the picture: "name.png.sprite.json"
        var settingsFile = a.file + ".sprite.json";
        var s = File.Exists(settingsFile) ? JsonSource.Read(settingsFile, shown + ".sprite.json") : default;
        bool has = s.ValueKind == JsonValueKind.Object;
        var filter = has && JsonSource.String(s, "filter") == "point" ? FilterMode.Point : FilterMode.Bilinear;
        var wrap = has && JsonSource.String(s, "wrap") == "repeat" ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        var pivot = has ? JsonSource.Vector(s, "pivot", new Vector4(0.5f, 0.5f, 0, 0), shown) : new Vector4(0.5f, 0.5f, 0, 0);
        var border = has ? JsonSource.Vector(s, "border", Vector4.Zero, shown) : Vector4.Zero;
        var padding = has ? JsonSource.Vector(s, "padding", Vector4.Zero, shown) : Vector4.Zero;
        float ppu = has ? JsonSource.Float(s, "pixelsPerUnit", 100) : 100;
        if (border.X + border.Z > size.Width || border.Y + border.W > size.Height || border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0)
            throw new ContentError(shown, "sprite borders do not fit the picture");
        var sprite = new SpriteData(ObjectRef.Asset(a.bundle, a.entryName, AssetKind.Texture), new Rect(0, 0, size.Width, size.Height),
            new Vector2(pivot.X, pivot.Y), border, padding, ppu);
        return (PayloadCodec.Texture(new TextureData(image, filter, wrap)), PayloadCodec.Sprite(sprite));
    }

    /// <summary>A skeleton gives its atlas pages as textures ("hero.skel.page0.png") and the skeleton itself.</summary>
    private static IEnumerable<(string name, AssetKind kind, byte[] payload)> Skeleton(SourceAsset a, string shown)
    {
        var (data, pages) = Build.Skeletons.SkeletonSource.Read(a.file, shown, maxAtlasPageSize);
        var refs = new List<ObjectRef>();
        for (int i = 0; i < pages.Count; i++)
        {
            string page = $"{a.entryName}.page{i}.png";
            refs.Add(ObjectRef.Asset(a.bundle, page, AssetKind.Texture));
            yield return (page, AssetKind.Texture, PayloadCodec.Texture(new TextureData(pages[i], FilterMode.Bilinear, TextureWrapMode.Clamp)));
        }
        yield return (a.entryName, AssetKind.Skeleton, PayloadCodec.Skeleton(refs, Engine.Skeletal.SkeletonBinary.Write(data)));
    }

    /// <summary>The largest atlas page side the builder makes.</summary>
    public static int maxAtlasPageSize { get; set; } = 2048;

    private MaterialData Material(SourceAsset a, JsonElement m, string shown)
    {
        var data = new MaterialData
        {
            shader = JsonSource.String(m, "shader", Shader.DefaultUIName),
            renderQueue = m.TryGetProperty("renderQueue", out var q) && q.ValueKind == JsonValueKind.Number ? q.GetInt32() : -1,
            blendMode = Blend(m, "blend", shown),
        };
        data.keywords.AddRange(JsonSource.Items(m, "keywords").Select(k => k.GetString() ?? ""));
        foreach (var p in JsonSource.Members(m, "floats"))
            data.floats.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw new ContentError(shown, $"float '{p.Name}' is not a number")));
        foreach (var group in new[] { "colors", "vectors" })
        {
            if (!m.TryGetProperty(group, out var values) || values.ValueKind != JsonValueKind.Object) continue;
            foreach (var p in values.EnumerateObject()) data.vectors.Add(new(p.Name, JsonSource.Vector(values, p.Name, Vector4.Zero, shown)));
        }
        foreach (var p in JsonSource.Members(m, "textures"))
            data.textures.Add(new(p.Name, Reference(a, p.Value.GetString() ?? "", "texture", shown)));
        return data;
    }

    /// <summary>A timeline with references to the animation clips its tracks play, checked against stand-ins for those clips.</summary>
    private TimelineData Timeline(SourceAsset a, string json, string shown)
    {
        string[] paths = [];
        Checked(shown, () => paths = TimelineFormat.ClipPaths(json).ToArray());
        var refs = paths.Select(p => Reference(a, p, "AnimationClip", shown)).ToArray();
        Checked(shown, () => TimelineFormat.Read(a.entryName, json, p => new AnimationClip(Path.GetFileNameWithoutExtension(p)) { length = 1 }, Unchecked(shown)));
        return new TimelineData(paths, refs, json);
    }

    private static readonly Dictionary<string, BlendMode> BlendNames =
        Enum.GetValues<BlendMode>().ToDictionary(m => m.ToString().ToLowerInvariant(), StringComparer.Ordinal);

    /// <summary>A blend mode by name ("normal", "additive", "multiply", "screen"); normal when not given. <paramref name="owner"/> says whose member it is in an error.</summary>
    public static BlendMode Blend(JsonElement o, string member, string shown, string owner = "")
    {
        string name = JsonSource.String(o, member, "normal");
        return BlendNames.TryGetValue(name, out var mode)
            ? mode
            : throw new ContentError(shown, $"{owner}'{member}' must be one of {string.Join(", ", BlendNames.Keys)}, not '{name}'");
    }

    /// <summary>Notes a type the builder does not know, for the report: the client finds it among the game's types, or logs it.</summary>
    private Action<string, string> Unchecked(string shown) =>
        (member, type) => notes.Add($"{shown}: {member}: '{type}' is none of the engine's types; the client resolves it");

    /// <summary>Runs an engine reader over a source document, turning its refusal into a content error.</summary>
    private static void Checked(string shown, Action read)
    {
        try { read(); }
        catch (InvalidDataException e) { throw new ContentError(shown, e.Message); }
    }
}
