using System.Text.Json;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Skeletal;

namespace Nimbus.Content.Build.Skeletons;

/// <summary>
/// Reads a skeleton's readable source (".skel.json", see docs/skeletal.md) into skeleton data, with the
/// regions placed on atlas pages by the packer. Every name it refers to must exist; errors name the file.
/// </summary>
public sealed class SkeletonSource
{
    private readonly string _shown;
    private SkeletonData _data = null!;
    private Dictionary<string, AtlasRegion> _regions = new();

    private SkeletonSource(string shown) => _shown = shown;

    /// <summary>The skeleton data and the page images (PNG) its atlas needs.</summary>
    public static (SkeletonData data, List<byte[]> pages) Read(string file, string shown, int maxPageSize)
    {
        var json = JsonSource.Read(file, shown);
        string stem = Path.GetFileName(file)[..^".skel.json".Length];
        string atlasDir = Path.Combine(Path.GetDirectoryName(file)!, JsonSource.String(json, "atlas", stem + ".atlas"));
        var reader = new SkeletonSource(shown);
        var pictures = reader.Pictures(json, atlasDir);
        var (placed, sizes) = new AtlasPacker { maxPageSize = maxPageSize }.Pack(pictures, shown);
        var atlas = new SkeletonAtlas(new Texture?[sizes.Count]);
        foreach (var p in placed.OrderBy(p => p.name, StringComparer.Ordinal))
        {
            float size = sizes[p.page];
            reader._regions[p.name] = atlas.Add(new AtlasRegion(p.name, p.page,
                p.x / size, (size - p.y - p.height) / size, (p.x + p.width) / size, (size - p.y) / size, p.width, p.height));
        }
        var byName = pictures.ToDictionary(p => p.name);
        var pages = sizes.Select((size, page) => AtlasPacker.Render(size, placed.Where(p => p.page == page).Select(p => (byName[p.name], p)))).ToList();
        reader._data = new SkeletonData(JsonSource.String(json, "name", stem), atlas);
        reader.ReadSkeleton(json);
        return (reader._data, pages);
    }

    /// <summary>The pictures the attachments name, loaded from the atlas folder.</summary>
    private List<AtlasPacker.Picture> Pictures(JsonElement json, string atlasDir)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var skin in JsonSource.Members(json, "skins"))
            foreach (var slot in Objects(skin.Value))
                foreach (var a in Objects(slot.Value))
                    names.Add(JsonSource.String(a.Value, "image", a.Name));
        return names.Select(n =>
        {
            string f = Path.Combine(atlasDir, n + ".png");
            if (!File.Exists(f)) throw new ContentError(_shown, $"attachment picture '{n}' is missing: no {Path.GetFileName(atlasDir)}/{n}.png");
            return AtlasPacker.Load(f, n, _shown);
        }).ToList();
    }

    private void ReadSkeleton(JsonElement json)
    {
        foreach (var b in JsonSource.Items(json, "bones"))
        {
            string name = Name(b, "bone");
            string? parentName = b.TryGetProperty("parent", out var p) ? p.GetString() : null;
            var parent = parentName is null ? null : _data.FindBone(parentName) ?? throw Error($"bone '{name}': its parent '{parentName}' must come before it");
            if (parent is null && _data.bones.Count > 0) throw Error($"bone '{name}' has no parent; only the first bone is the root");
            var bone = Guard(() => _data.AddBone(name, parent));
            bone.length = JsonSource.Float(b, "length", 0);
            bone.x = JsonSource.Float(b, "x", 0);
            bone.y = JsonSource.Float(b, "y", 0);
            bone.rotation = JsonSource.Float(b, "rotation", 0);
            (bone.scaleX, bone.scaleY) = Pair(b, "scale", 1);
            (bone.shearX, bone.shearY) = Pair(b, "shear", 0);
            bone.inherit = JsonSource.String(b, "inherit", "normal") switch
            {
                "normal" => Inherit.Normal,
                "onlyTranslation" => Inherit.OnlyTranslation,
                "noRotationOrReflection" => Inherit.NoRotationOrReflection,
                "noScale" => Inherit.NoScale,
                "noScaleOrReflection" => Inherit.NoScaleOrReflection,
                var other => throw Error($"bone '{name}': unknown inherit mode '{other}'"),
            };
        }
        if (_data.bones.Count == 0) throw Error("a skeleton needs at least one bone");
        foreach (var s in JsonSource.Items(json, "slots"))
        {
            string name = Name(s, "slot");
            var slot = Guard(() => _data.AddSlot(name, Bone(JsonSource.String(s, "bone"), $"slot '{name}'")));
            slot.color = ColorOf(s, "color");
            slot.attachmentName = s.TryGetProperty("attachment", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            slot.blendMode = AssetEncoder.Blend(s, "blend", _shown, $"slot '{name}': ");
        }
        foreach (var e in JsonSource.Members(json, "events"))
            _data.events.Add(new EventData(e.Name)
            {
                intValue = (int)JsonSource.Float(e.Value, "int", 0),
                floatValue = JsonSource.Float(e.Value, "float", 0),
                stringValue = e.Value.TryGetProperty("string", out var str) && str.ValueKind == JsonValueKind.String ? str.GetString() : null,
            });
        foreach (var skin in JsonSource.Members(json, "skins")) _data.skins.Add(ReadSkin(skin.Name, skin.Value));
        _data.defaultSkin = _data.FindSkin("default") ?? (_data.skins.Count > 0 ? _data.skins[0] : null);
        foreach (var slot in _data.slots)
            if (slot.attachmentName is { } n && _data.skins.All(k => k.GetAttachment(slot.index, n) is null))
                throw Error($"slot '{slot.name}' shows '{n}', which no skin has for it");
        foreach (var anim in JsonSource.Members(json, "animations")) _data.animations.Add(ReadAnimation(anim.Name, anim.Value));
        _data.defaultMix = JsonSource.Float(json, "defaultMix", 0);
        foreach (var m in JsonSource.Items(json, "mixes"))
        {
            string from = JsonSource.String(m, "from"), to = JsonSource.String(m, "to");
            if (_data.FindAnimation(from) is null || _data.FindAnimation(to) is null) throw Error($"a mix from '{from}' to '{to}' names an animation that does not exist");
            _data.mixes.Add(new AnimationMix(from, to, Math.Max(0, JsonSource.Float(m, "duration", 0))));
        }
    }

    private Skin ReadSkin(string name, JsonElement json)
    {
        var skin = new Skin(name);
        foreach (var slotEntry in Objects(json))
        {
            var slot = _data.FindSlot(slotEntry.Name) ?? throw Error($"skin '{name}' dresses a slot '{slotEntry.Name}' that does not exist");
            foreach (var a in Objects(slotEntry.Value)) skin.SetAttachment(slot.index, a.Name, ReadAttachment(a.Name, a.Value));
        }
        return skin;
    }

    private Attachment ReadAttachment(string name, JsonElement a)
    {
        var region = _regions[JsonSource.String(a, "image", name)];
        var color = ColorOf(a, "color");
        switch (JsonSource.String(a, "type", "region"))
        {
            case "region":
                var r = new RegionAttachment(name)
                {
                    region = region, color = color,
                    x = JsonSource.Float(a, "x", 0), y = JsonSource.Float(a, "y", 0), rotation = JsonSource.Float(a, "rotation", 0),
                    width = JsonSource.Float(a, "width", region.width), height = JsonSource.Float(a, "height", region.height),
                };
                (r.scaleX, r.scaleY) = Pair(a, "scale", 1);
                r.UpdateOffsets();
                return r;
            case "mesh":
                var m = new MeshAttachment(name)
                {
                    region = region, color = color,
                    width = JsonSource.Float(a, "width", region.width), height = JsonSource.Float(a, "height", region.height),
                    hullLength = (int)JsonSource.Float(a, "hull", 0),
                };
                var uvs = Floats(a, "uvs", $"mesh '{name}'");
                var triangles = Floats(a, "triangles", $"mesh '{name}'").Select(t => (int)t).ToArray();
                Guard(() =>
                {
                    if (a.TryGetProperty("weights", out var weights)) ReadWeights(m, name, weights, uvs, triangles);
                    else m.SetUnweighted(Floats(a, "vertices", $"mesh '{name}'"), uvs, triangles);
                    return m;
                });
                return m;
            case var other:
                throw Error($"attachment '{name}' has unknown type '{other}'");
        }
    }

    /// <summary>Per vertex a list of [bone, x, y, weight]; the weights of a vertex should add up to one.</summary>
    private void ReadWeights(MeshAttachment m, string name, JsonElement weights, float[] uvs, int[] triangles)
    {
        var bones = new List<int>();
        var entries = new List<float>();
        foreach (var vertex in weights.EnumerateArray())
        {
            var list = vertex.EnumerateArray().ToList();
            if (list.Count == 0) throw Error($"mesh '{name}': a vertex without bones");
            bones.Add(list.Count);
            foreach (var e in list)
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4 || e[0].ValueKind != JsonValueKind.String)
                    throw Error($"mesh '{name}': a weight is [bone name, x, y, weight]");
                bones.Add(Bone(e[0].GetString()!, $"mesh '{name}'").index);
                entries.AddRange([e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()]);
            }
        }
        m.SetWeighted(bones.ToArray(), entries.ToArray(), uvs, triangles);
    }

    private SkeletalAnimation ReadAnimation(string name, JsonElement json)
    {
        var timelines = new List<Timeline>();
        foreach (var b in JsonSource.Members(json, "bones"))
        {
            int bone = Bone(b.Name, $"animation '{name}'").index;
            foreach (var t in Objects(b.Value))
            {
                var keys = Keys(t.Value, $"animation '{name}', bone '{b.Name}', {t.Name}");
                switch (t.Name)
                {
                    case "rotate":
                        var rotate = new RotateTimeline(keys.Count, bone);
                        for (int i = 0; i < keys.Count; i++) rotate.SetFrame(i, Time(keys[i]), JsonSource.Float(keys[i], "angle", 0));
                        timelines.Add(Curves(rotate, keys));
                        break;
                    case "translate" or "scale" or "shear":
                        var property = t.Name switch { "translate" => BoneProperty.Translate, "scale" => BoneProperty.Scale, _ => BoneProperty.Shear };
                        float fallback = property == BoneProperty.Scale ? 1 : 0;
                        var pair = new BonePairTimeline(property, keys.Count, bone);
                        for (int i = 0; i < keys.Count; i++) pair.SetFrame(i, Time(keys[i]), JsonSource.Float(keys[i], "x", fallback), JsonSource.Float(keys[i], "y", fallback));
                        timelines.Add(Curves(pair, keys));
                        break;
                    default:
                        throw Error($"animation '{name}', bone '{b.Name}': unknown timeline '{t.Name}'");
                }
            }
        }
        foreach (var s in JsonSource.Members(json, "slots"))
        {
            int slot = Slot(s.Name, $"animation '{name}'");
            foreach (var t in Objects(s.Value))
            {
                var keys = Keys(t.Value, $"animation '{name}', slot '{s.Name}', {t.Name}");
                switch (t.Name)
                {
                    case "color":
                        var color = new ColorTimeline(keys.Count, slot);
                        for (int i = 0; i < keys.Count; i++) color.SetFrame(i, Time(keys[i]), ColorOf(keys[i], "color"));
                        timelines.Add(Curves(color, keys));
                        break;
                    case "attachment":
                        var swap = new AttachmentTimeline(keys.Count, slot);
                        for (int i = 0; i < keys.Count; i++)
                        {
                            string? n = keys[i].TryGetProperty("name", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                            if (n is not null && _data.skins.All(k => k.GetAttachment(slot, n) is null)) throw Error($"animation '{name}': slot '{s.Name}' has no attachment '{n}'");
                            swap.SetFrame(i, Time(keys[i]), n);
                        }
                        timelines.Add(swap);
                        break;
                    default:
                        throw Error($"animation '{name}', slot '{s.Name}': unknown timeline '{t.Name}'");
                }
            }
        }
        foreach (var skinEntry in JsonSource.Members(json, "deform"))
        {
            var skin = _data.FindSkin(skinEntry.Name) ?? throw Error($"animation '{name}' deforms in a skin '{skinEntry.Name}' that does not exist");
            foreach (var s in Objects(skinEntry.Value))
            {
                int slot = Slot(s.Name, $"animation '{name}'");
                foreach (var a in Objects(s.Value))
                {
                    var mesh = skin.GetAttachment(slot, a.Name) as MeshAttachment ?? throw Error($"animation '{name}' deforms '{a.Name}', which is not a mesh of slot '{s.Name}'");
                    var keys = Keys(a.Value, $"animation '{name}', deform '{a.Name}'");
                    var deform = new DeformTimeline(keys.Count, slot, mesh);
                    for (int i = 0; i < keys.Count; i++)
                    {
                        var offsets = keys[i].TryGetProperty("offsets", out _) ? Floats(keys[i], "offsets", $"animation '{name}', deform '{a.Name}'") : new float[mesh.deformLength];
                        int k = i;
                        Guard(() => { deform.SetFrame(k, Time(keys[k]), offsets); return deform; });
                    }
                    timelines.Add(Curves(deform, keys));
                }
            }
        }
        var orders = Keys(json, "drawOrder", optional: true, $"animation '{name}', draw order");
        if (orders.Count > 0)
        {
            var order = new DrawOrderTimeline(orders.Count);
            for (int i = 0; i < orders.Count; i++)
            {
                int[]? slots = null;
                if (orders[i].TryGetProperty("order", out var o) && o.ValueKind == JsonValueKind.Array)
                {
                    slots = o.EnumerateArray().Select(x => Slot(x.GetString() ?? "", $"animation '{name}', draw order")).ToArray();
                    try { SkeletonBinary.CheckDrawOrder(slots, _data.slots.Count); }
                    catch (InvalidDataException e) { throw Error($"animation '{name}': {e.Message}"); }
                }
                order.SetFrame(i, Time(orders[i]), slots);
            }
            timelines.Add(order);
        }
        var events = Keys(json, "events", optional: true, $"animation '{name}', events");
        if (events.Count > 0)
        {
            var timeline = new EventTimeline(events.Count);
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                string en = JsonSource.String(e, "name");
                var data = _data.FindEvent(en) ?? throw Error($"animation '{name}' fires an event '{en}' that is not declared");
                timeline.SetFrame(i, new SkeletonEvent(Time(e), data)
                {
                    intValue = (int)JsonSource.Float(e, "int", data.intValue),
                    floatValue = JsonSource.Float(e, "float", data.floatValue),
                    stringValue = e.TryGetProperty("string", out var str) && str.ValueKind == JsonValueKind.String ? str.GetString() : data.stringValue,
                });
            }
            timelines.Add(timeline);
        }
        float lastKey = timelines.Count == 0 ? 0 : timelines.Max(t => t.duration);
        float duration = JsonSource.Float(json, "duration", lastKey);
        if (duration < 0) throw Error($"animation '{name}' has a negative duration");
        return new SkeletalAnimation(name, timelines.ToArray(), duration);
    }

    private T Curves<T>(T timeline, List<JsonElement> keys) where T : CurveTimeline
    {
        for (int i = 0; i < keys.Count; i++)
        {
            if (!keys[i].TryGetProperty("curve", out var c)) continue;
            if (c.ValueKind == JsonValueKind.String && c.GetString() == "stepped") timeline.SetStepped(i);
            else if (c.ValueKind == JsonValueKind.String && c.GetString() == "linear") timeline.SetLinear(i);
            else if (JsonSource.Numbers(c) is { Length: 4 } b) timeline.SetBezier(i, b[0], b[1], b[2], b[3]);
            else throw Error("a curve is \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
        }
        return timeline;
    }

    private List<JsonElement> Keys(JsonElement keys, string what) => Keys(keys, null, optional: false, what);

    /// <summary>Keys in time order; an empty or unordered list is an error.</summary>
    private List<JsonElement> Keys(JsonElement holder, string? member, bool optional, string what)
    {
        JsonElement array = holder;
        if (member is not null && !holder.TryGetProperty(member, out array)) return [];
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() == 0)
        {
            if (optional && array.ValueKind == JsonValueKind.Array) return [];
            throw Error($"{what}: keys are a non-empty array");
        }
        var list = array.EnumerateArray().ToList();
        for (int i = 1; i < list.Count; i++)
            if (Time(list[i]) < Time(list[i - 1])) throw Error($"{what}: keys must be in time order");
        return list;
    }

    private float Time(JsonElement key)
    {
        float t = JsonSource.Float(key, "time", 0);
        return t >= 0 && float.IsFinite(t) ? t : throw Error("a key's time must be zero or more");
    }

    private BoneData Bone(string name, string who) => _data.FindBone(name) ?? throw Error($"{who} names a bone '{name}' that does not exist");

    private int Slot(string name, string who) => (_data.FindSlot(name) ?? throw Error($"{who} names a slot '{name}' that does not exist")).index;

    private string Name(JsonElement o, string what)
    {
        string n = JsonSource.String(o, "name");
        return n.Length > 0 ? n : throw Error($"a {what} without a name");
    }

    private (float, float) Pair(JsonElement o, string name, float fallback)
    {
        if (!o.TryGetProperty(name, out var v)) return (fallback, fallback);
        var n = JsonSource.Numbers(v);
        return n is { Length: 2 } ? (n[0], n[1]) : throw Error($"'{name}' must be [x, y]");
    }

    private Color ColorOf(JsonElement o, string name)
    {
        var v = JsonSource.Vector(o, name, new System.Numerics.Vector4(1, 1, 1, 1), _shown);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    private float[] Floats(JsonElement o, string name, string who) =>
        o.TryGetProperty(name, out var v) && JsonSource.Numbers(v) is { } n ? n : throw Error($"{who}: '{name}' must be an array of numbers");

    private static IEnumerable<JsonProperty> Objects(JsonElement o) => o.ValueKind == JsonValueKind.Object ? o.EnumerateObject() : [];

    private T Guard<T>(Func<T> make)
    {
        try { return make(); }
        catch (ArgumentException e) { throw Error(e.Message); }
    }

    private ContentError Error(string message) => new(_shown, message);
}
