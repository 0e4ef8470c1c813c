using System.Text;
using Nimbus.Formats.Limits;

namespace Nimbus.Engine.Skeletal;

/// <summary>
/// The compact stored form of skeleton data (see docs/skeletal.md): names once, indices for references,
/// little-endian floats, counts as 7-bit varints. The atlas pages are not inside: the reader is given them.
/// </summary>
public static class SkeletonBinary
{
    private static readonly byte[] Magic = "NSKL"u8.ToArray();
    public const byte Version = 1;
    private const byte TimelineRotate = 0, TimelineTranslate = 1, TimelineScale = 2, TimelineShear = 3,
        TimelineColor = 4, TimelineAttachment = 5, TimelineDeform = 6, TimelineDrawOrder = 7, TimelineEvent = 8;
    private const byte Region = 0, Mesh = 1;

    /// <summary>Bounds on what a stored skeleton may hold, so a damaged file fails with a reason instead of exhausting memory.</summary>
    private static int maxItems => InputLimits.Count(Application.inputLimits.SkeletonItems);

    public static byte[] Write(SkeletonData data)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) Write(w, data);
        return ms.ToArray();
    }

    private static void Write(BinaryWriter w, SkeletonData data)
    {
        w.Write(Magic);
        w.Write(Version);
        w.Write(data.name);
        var atlas = data.atlas;
        w.Write7BitEncodedInt(atlas.pages.Count);
        w.Write7BitEncodedInt(atlas.regions.Count);
        foreach (var r in atlas.regions)
        {
            w.Write(r.name);
            w.Write7BitEncodedInt(r.page);
            w.Write(r.u); w.Write(r.v); w.Write(r.u2); w.Write(r.v2);
            w.Write7BitEncodedInt(r.width); w.Write7BitEncodedInt(r.height);
        }
        w.Write7BitEncodedInt(data.bones.Count);
        foreach (var b in data.bones)
        {
            w.Write(b.name);
            w.Write7BitEncodedInt(b.parent is null ? 0 : b.parent.index + 1);
            w.Write(b.length); w.Write(b.x); w.Write(b.y); w.Write(b.rotation);
            w.Write(b.scaleX); w.Write(b.scaleY); w.Write(b.shearX); w.Write(b.shearY);
            w.Write((byte)b.inherit);
        }
        w.Write7BitEncodedInt(data.slots.Count);
        foreach (var s in data.slots)
        {
            w.Write(s.name);
            w.Write7BitEncodedInt(s.bone.index);
            WriteColor(w, s.color);
            WriteOptional(w, s.attachmentName);
            // one byte: 0 normal, 1 additive (what the first readers took for a flag), 2 multiply, 3 screen
            w.Write((byte)s.blendMode);
        }
        w.Write7BitEncodedInt(data.events.Count);
        foreach (var e in data.events)
        {
            w.Write(e.name);
            w.Write(e.intValue); w.Write(e.floatValue);
            WriteOptional(w, e.stringValue);
        }
        w.Write7BitEncodedInt(data.skins.Count);
        foreach (var skin in data.skins)
        {
            w.Write(skin.name);
            w.Write7BitEncodedInt(skin.count);
            foreach (var (slot, key, a) in skin.Entries())
            {
                w.Write7BitEncodedInt(slot);
                w.Write(key);
                WriteAttachment(w, a, atlas);
            }
        }
        w.Write7BitEncodedInt(data.defaultSkin is null ? 0 : data.skins.IndexOf(data.defaultSkin) + 1);
        w.Write7BitEncodedInt(data.animations.Count);
        foreach (var anim in data.animations)
        {
            w.Write(anim.name);
            w.Write(anim.duration);
            w.Write7BitEncodedInt(anim.timelines.Length);
            foreach (var t in anim.timelines) WriteTimeline(w, t, data);
        }
        w.Write(data.defaultMix);
        w.Write7BitEncodedInt(data.mixes.Count);
        foreach (var m in data.mixes)
        {
            w.Write(m.from); w.Write(m.to); w.Write(m.duration);
        }
    }

    private static void WriteAttachment(BinaryWriter w, Attachment a, SkeletonAtlas atlas)
    {
        w.Write(a is MeshAttachment ? Mesh : Region);
        w.Write(a.name);
        w.Write7BitEncodedInt(a.region is null ? 0 : IndexOf(atlas, a.region) + 1);
        WriteColor(w, a.color);
        switch (a)
        {
            case RegionAttachment r:
                w.Write(r.x); w.Write(r.y); w.Write(r.rotation); w.Write(r.scaleX); w.Write(r.scaleY); w.Write(r.width); w.Write(r.height);
                break;
            case MeshAttachment m:
                w.Write(m.width); w.Write(m.height);
                w.Write7BitEncodedInt(m.hullLength);
                WriteFloats(w, m.regionUVs);
                WriteInts(w, m.triangles);
                w.Write(m.isWeighted);
                if (m.bones is not null) WriteInts(w, m.bones);
                WriteFloats(w, m.vertices);
                break;
        }
    }

    private static void WriteTimeline(BinaryWriter w, Timeline t, SkeletonData data)
    {
        switch (t)
        {
            case RotateTimeline r: w.Write(TimelineRotate); w.Write7BitEncodedInt(r.boneIndex); break;
            case BonePairTimeline p:
                w.Write(p.property switch { BoneProperty.Translate => TimelineTranslate, BoneProperty.Scale => TimelineScale, _ => TimelineShear });
                w.Write7BitEncodedInt(p.boneIndex);
                break;
            case ColorTimeline c: w.Write(TimelineColor); w.Write7BitEncodedInt(c.slotIndex); break;
            case AttachmentTimeline a: w.Write(TimelineAttachment); w.Write7BitEncodedInt(a.slotIndex); break;
            case DeformTimeline d:
                w.Write(TimelineDeform);
                w.Write7BitEncodedInt(d.slotIndex);
                var (skin, key) = Locate(data, d.slotIndex, d.attachment);
                w.Write7BitEncodedInt(skin);
                w.Write(key);
                break;
            case DrawOrderTimeline: w.Write(TimelineDrawOrder); break;
            case EventTimeline: w.Write(TimelineEvent); break;
            default: throw new InvalidOperationException($"timeline {t.GetType().Name} has no stored form");
        }
        w.Write7BitEncodedInt(t.frameCount);
        WriteFloats(w, t.frames);
        if (t is CurveTimeline curves)
            for (int f = 0; f < t.frameCount; f++)
            {
                var kind = curves.GetCurve(f);
                w.Write((byte)kind);
                if (kind != CurveKind.Bezier) continue;
                var (x1, y1, x2, y2) = curves.GetBezier(f);
                w.Write(x1); w.Write(y1); w.Write(x2); w.Write(y2);
            }
        switch (t)
        {
            case AttachmentTimeline a:
                foreach (var n in a.attachmentNames) WriteOptional(w, n);
                break;
            case DeformTimeline d:
                foreach (var o in d.offsets) WriteFloats(w, o);
                break;
            case DrawOrderTimeline o:
                foreach (var order in o.drawOrders)
                {
                    w.Write(order is not null);
                    if (order is not null) WriteInts(w, order);
                }
                break;
            case EventTimeline e:
                foreach (var ev in e.events)
                {
                    w.Write7BitEncodedInt(data.events.IndexOf(ev.data));
                    w.Write(ev.intValue); w.Write(ev.floatValue);
                    WriteOptional(w, ev.stringValue);
                }
                break;
        }
    }

    public static SkeletonData Read(ReadOnlyMemory<byte> bytes, IReadOnlyList<Rendering.Texture?> pages)
    {
        using var ms = new MemoryStream(bytes.ToArray(), writable: false);
        using var r = new BinaryReader(ms, Encoding.UTF8);
        try
        {
            return Read(r, pages);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("skeleton data cut short");
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException("skeleton data is inconsistent: " + e.Message);
        }
    }

    private static SkeletonData Read(BinaryReader r, IReadOnlyList<Rendering.Texture?> pages)
    {
        if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not skeleton data");
        byte version = r.ReadByte();
        if (version != Version) throw new InvalidDataException($"skeleton data version {version}, this reader takes {Version}");
        string name = r.ReadString();
        int pageCount = Count(r);
        if (pageCount != pages.Count) throw new InvalidDataException($"skeleton '{name}' draws from {pageCount} atlas pages, {pages.Count} given");
        var atlas = new SkeletonAtlas(pages);
        for (int i = Count(r); i > 0; i--)
            atlas.Add(new AtlasRegion(r.ReadString(), Count(r), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), Count(r), Count(r)));
        var data = new SkeletonData(name, atlas);
        for (int i = Count(r); i > 0; i--)
        {
            string boneName = r.ReadString();
            int parent = Count(r);
            if (parent > data.bones.Count) throw new InvalidDataException($"bone '{boneName}' names a parent after it");
            var b = data.AddBone(boneName, parent == 0 ? null : data.bones[parent - 1]);
            b.length = r.ReadSingle(); b.x = r.ReadSingle(); b.y = r.ReadSingle(); b.rotation = r.ReadSingle();
            b.scaleX = r.ReadSingle(); b.scaleY = r.ReadSingle(); b.shearX = r.ReadSingle(); b.shearY = r.ReadSingle();
            b.inherit = (Inherit)r.ReadByte();
            if (!Enum.IsDefined(b.inherit)) throw new InvalidDataException($"bone '{boneName}' has an unknown inherit mode");
        }
        for (int i = Count(r); i > 0; i--)
        {
            string slotName = r.ReadString();
            var s = data.AddSlot(slotName, Item(data.bones, Count(r), "bone"));
            s.color = ReadColor(r);
            s.attachmentName = ReadOptional(r);
            s.blendMode = (Rendering.BlendMode)r.ReadByte();
            if (!Enum.IsDefined(s.blendMode)) throw new InvalidDataException($"slot '{slotName}' has an unknown blend mode");
        }
        for (int i = Count(r); i > 0; i--)
            data.events.Add(new EventData(r.ReadString()) { intValue = r.ReadInt32(), floatValue = r.ReadSingle(), stringValue = ReadOptional(r) });
        for (int i = Count(r); i > 0; i--)
        {
            var skin = new Skin(r.ReadString());
            for (int n = Count(r); n > 0; n--)
            {
                int slot = Count(r);
                Item(data.slots, slot, "slot");
                string key = r.ReadString();
                skin.SetAttachment(slot, key, ReadAttachment(r, data));
            }
            data.skins.Add(skin);
        }
        int defaultSkin = Count(r);
        data.defaultSkin = defaultSkin == 0 ? null : Item(data.skins, defaultSkin - 1, "skin");
        for (int i = Count(r); i > 0; i--)
        {
            string animName = r.ReadString();
            float duration = r.ReadSingle();
            var timelines = new Timeline[Count(r)];
            for (int t = 0; t < timelines.Length; t++) timelines[t] = ReadTimeline(r, data);
            data.animations.Add(new SkeletalAnimation(animName, timelines, duration));
        }
        data.defaultMix = r.ReadSingle();
        for (int i = Count(r); i > 0; i--) data.mixes.Add(new AnimationMix(r.ReadString(), r.ReadString(), r.ReadSingle()));
        return data;
    }

    private static Attachment ReadAttachment(BinaryReader r, SkeletonData data)
    {
        byte type = r.ReadByte();
        string name = r.ReadString();
        int region = Count(r);
        var atlasRegion = region == 0 ? null : Item(data.atlas.regions, region - 1, "atlas region");
        var color = ReadColor(r);
        switch (type)
        {
            case Region:
                var ra = new RegionAttachment(name)
                {
                    region = atlasRegion, color = color,
                    x = r.ReadSingle(), y = r.ReadSingle(), rotation = r.ReadSingle(), scaleX = r.ReadSingle(), scaleY = r.ReadSingle(),
                    width = r.ReadSingle(), height = r.ReadSingle(),
                };
                ra.UpdateOffsets();
                return ra;
            case Mesh:
                var m = new MeshAttachment(name) { region = atlasRegion, color = color, width = r.ReadSingle(), height = r.ReadSingle(), hullLength = Count(r) };
                var uvs = ReadFloats(r);
                var triangles = ReadInts(r);
                if (r.ReadBoolean())
                {
                    var bones = ReadInts(r);
                    m.SetWeighted(bones, ReadFloats(r), uvs, triangles);
                    CheckWeightedBones(m, data);
                }
                else m.SetUnweighted(ReadFloats(r), uvs, triangles);
                return m;
            default:
                throw new InvalidDataException($"attachment '{name}' has unknown type {type}");
        }
    }

    /// <summary>Every bone a weighted mesh lists must be a bone of the skeleton.</summary>
    public static void CheckWeightedBones(MeshAttachment m, SkeletonData data)
    {
        var bones = m.bones!;
        for (int i = 0; i < bones.Length; )
        {
            int n = bones[i++];
            for (int end = i + n; i < end; i++)
                if ((uint)bones[i] >= (uint)data.bones.Count) throw new InvalidDataException($"mesh '{m.name}' is weighted to bone {bones[i]} of {data.bones.Count}");
        }
    }

    private static Timeline ReadTimeline(BinaryReader r, SkeletonData data)
    {
        byte type = r.ReadByte();
        int target = type is TimelineDrawOrder or TimelineEvent ? 0 : Count(r);
        MeshAttachment? mesh = null;
        if (type == TimelineDeform)
        {
            var skin = Item(data.skins, Count(r), "skin");
            string key = r.ReadString();
            mesh = skin.GetAttachment(target, key) as MeshAttachment ?? throw new InvalidDataException($"deform keys name no mesh '{key}' in skin '{skin.name}'");
        }
        if (type <= TimelineShear) Item(data.bones, target, "bone");
        else if (type <= TimelineDeform) Item(data.slots, target, "slot");
        int frames = Count(r);
        if (frames == 0) throw new InvalidDataException("a timeline without keys");
        Timeline t = type switch
        {
            TimelineRotate => new RotateTimeline(frames, target),
            TimelineTranslate => new BonePairTimeline(BoneProperty.Translate, frames, target),
            TimelineScale => new BonePairTimeline(BoneProperty.Scale, frames, target),
            TimelineShear => new BonePairTimeline(BoneProperty.Shear, frames, target),
            TimelineColor => new ColorTimeline(frames, target),
            TimelineAttachment => new AttachmentTimeline(frames, target),
            TimelineDeform => new DeformTimeline(frames, target, mesh!),
            TimelineDrawOrder => new DrawOrderTimeline(frames),
            TimelineEvent => new EventTimeline(frames),
            _ => throw new InvalidDataException($"unknown timeline type {type}"),
        };
        var values = ReadFloats(r);
        if (values.Length != t.frames.Length) throw new InvalidDataException($"a timeline of {frames} keys holds {values.Length} values");
        values.CopyTo(t.frames, 0);
        if (t is CurveTimeline curves)
            for (int f = 0; f < frames; f++)
            {
                var kind = (CurveKind)r.ReadByte();
                if (kind == CurveKind.Stepped) curves.SetStepped(f);
                else if (kind == CurveKind.Bezier) curves.SetBezier(f, r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                else if (kind != CurveKind.Linear) throw new InvalidDataException($"unknown curve kind {(byte)kind}");
            }
        switch (t)
        {
            case AttachmentTimeline a:
                for (int f = 0; f < frames; f++) a.attachmentNames[f] = ReadOptional(r);
                break;
            case DeformTimeline d:
                for (int f = 0; f < frames; f++) d.SetFrame(f, t.frames[f], ReadFloats(r));
                break;
            case DrawOrderTimeline o:
                for (int f = 0; f < frames; f++)
                {
                    if (!r.ReadBoolean()) continue;
                    var order = ReadInts(r);
                    CheckDrawOrder(order, data.slots.Count);
                    o.drawOrders[f] = order;
                }
                break;
            case EventTimeline e:
                for (int f = 0; f < frames; f++)
                {
                    var ev = new SkeletonEvent(t.frames[f], Item(data.events, Count(r), "event"))
                    {
                        intValue = r.ReadInt32(), floatValue = r.ReadSingle(), stringValue = ReadOptional(r),
                    };
                    e.SetFrame(f, ev);
                }
                break;
        }
        return t;
    }

    /// <summary>A draw order must list every slot once.</summary>
    public static void CheckDrawOrder(int[] order, int slotCount)
    {
        if (order.Length != slotCount) throw new InvalidDataException($"a draw order of {order.Length} slots for {slotCount}");
        var seen = new bool[slotCount];
        foreach (int s in order)
        {
            if ((uint)s >= (uint)slotCount || seen[s]) throw new InvalidDataException($"a draw order lists slot {s} twice or out of range");
            seen[s] = true;
        }
    }

    private static (int skin, string key) Locate(SkeletonData data, int slot, MeshAttachment mesh)
    {
        for (int i = 0; i < data.skins.Count; i++)
            foreach (var (s, key, a) in data.skins[i].Entries())
                if (s == slot && ReferenceEquals(a, mesh)) return (i, key);
        throw new InvalidOperationException($"deform keys for mesh '{mesh.name}', which no skin holds in that slot");
    }

    private static int IndexOf(SkeletonAtlas atlas, AtlasRegion region)
    {
        for (int i = 0; i < atlas.regions.Count; i++)
            if (ReferenceEquals(atlas.regions[i], region)) return i;
        throw new InvalidOperationException($"region '{region.name}' is not in the skeleton's atlas");
    }

    private static T Item<T>(IReadOnlyList<T> list, int index, string what) =>
        (uint)index < (uint)list.Count ? list[index] : throw new InvalidDataException($"{what} {index} of {list.Count}");

    private static int Count(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > maxItems) throw new InvalidDataException($"a count of {n} is past the bound of {maxItems}");
        return n;
    }

    private static void WriteColor(BinaryWriter w, Color c)
    {
        w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a);
    }

    private static Color ReadColor(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteOptional(BinaryWriter w, string? s)
    {
        w.Write(s is not null);
        if (s is not null) w.Write(s);
    }

    private static string? ReadOptional(BinaryReader r) => r.ReadBoolean() ? r.ReadString() : null;

    private static void WriteFloats(BinaryWriter w, float[] values)
    {
        w.Write7BitEncodedInt(values.Length);
        foreach (var f in values) w.Write(f);
    }

    private static float[] ReadFloats(BinaryReader r)
    {
        var f = new float[Count(r)];
        for (int i = 0; i < f.Length; i++) f[i] = r.ReadSingle();
        return f;
    }

    private static void WriteInts(BinaryWriter w, ReadOnlySpan<int> values)
    {
        w.Write7BitEncodedInt(values.Length);
        foreach (var i in values) w.Write7BitEncodedInt(i);
    }

    private static int[] ReadInts(BinaryReader r)
    {
        var v = new int[Count(r)];
        for (int i = 0; i < v.Length; i++) v[i] = r.Read7BitEncodedInt();
        return v;
    }
}
