/*
 * Turns each structured asset kind into bytes and back through paired methods, a public writer and
 * an internal reader. Nearly all of them run inside Write or Read, which set up the stream and
 * hand a BinaryWriter or BinaryReader to the kind's own code. Fields carry no names or version, so
 * each reader must take them in exactly the order and width its writer used. Templates and scenes
 * recurse through nodes, records and values, and the asset and node links inside payloads share
 * one tagged reference form. Damaged input is mostly reported as InvalidDataException, with counts
 * checked before anything is allocated for them.
 */
using System.Numerics;
using System.Text;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Assets;

/// <summary>
/// The bytes of each structured asset kind inside a bundle (raw kinds — text, font, audio —
/// are the file itself). Writers are used by the content builder, readers at load time.
/// </summary>
public static class PayloadCodec
{
    /// <summary>
    /// The writer is disposed, and so flushed, before the stream is copied out; leaveOpen keeps the
    /// stream usable for that copy.
    /// </summary>
    public static byte[] Write(Action<BinaryWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) write(w);
        return ms.ToArray();
    }

    /// <summary>
    /// Reads straight from the backing array when the memory has one, and copies only otherwise.
    /// Stream positions count from the start of the payload, not of the array, which ReadSkeleton
    /// depends on. Running out of bytes anywhere in the callback surfaces as InvalidDataException.
    /// </summary>
    internal static T Read<T>(ReadOnlyMemory<byte> payload, Func<BinaryReader, T> read)
    {
        using var ms = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(payload, out var segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(payload.ToArray(), writable: false);
        using var r = new BinaryReader(ms, Encoding.UTF8);
        try { return read(r); }
        catch (EndOfStreamException) { throw new InvalidDataException("asset data cut short"); }
    }

    public static byte[] Texture(TextureData t) => Write(w =>
    {
        w.Write((byte)t.filterMode);
        w.Write((byte)t.wrapMode);
        // The image has no length prefix: it is whatever follows the two sampling bytes, so
        // nothing can be stored after it.
        w.Write(t.image);
    });

    internal static TextureData ReadTexture(ReadOnlyMemory<byte> payload)
    {
        if (payload.Length < 2) throw new InvalidDataException("texture data cut short");
        var span = payload.Span;
        // ToArray copies the image, so the result does not hold on to the bundle's memory. A
        // payload of exactly two bytes gives an empty image.
        return new TextureData(span[2..].ToArray(), (FilterMode)span[0], (TextureWrapMode)span[1]);
    }

    public static byte[] Sprite(SpriteData s) => Write(w =>
    {
        WriteRef(w, s.texture);
        WriteFloats(w, s.rect.x, s.rect.y, s.rect.width, s.rect.height, s.pivot.X, s.pivot.Y,
            s.border.X, s.border.Y, s.border.Z, s.border.W, s.padding.X, s.padding.Y, s.padding.Z, s.padding.W, s.pixelsPerUnit);
    });

    internal static SpriteData ReadSprite(ReadOnlyMemory<byte> payload) => Read(payload, r =>
    {
        var texture = ReadRef(r);
        // Fifteen floats in the writer's order: rect 4, pivot 2, border 4, padding 4 and pixels
        // per unit 1. A change to this number must go with the argument list in Sprite.
        var f = ReadFloats(r, 15);
        return new SpriteData(texture, new Rect(f[0], f[1], f[2], f[3]), new Vector2(f[4], f[5]),
            new Vector4(f[6], f[7], f[8], f[9]), new Vector4(f[10], f[11], f[12], f[13]), f[14]);
    });

    public static byte[] Material(MaterialData m) => Write(w =>
    {
        w.Write(m.shader);
        w.Write(m.renderQueue);
        w.Write7BitEncodedInt(m.keywords.Count);
        foreach (var k in m.keywords) w.Write(k);
        w.Write7BitEncodedInt(m.floats.Count);
        foreach (var (k, v) in m.floats) { w.Write(k); w.Write(v); }
        w.Write7BitEncodedInt(m.vectors.Count);
        foreach (var (k, v) in m.vectors) { w.Write(k); WriteFloats(w, v.X, v.Y, v.Z, v.W); }
        w.Write7BitEncodedInt(m.textures.Count);
        foreach (var (k, v) in m.textures) { w.Write(k); WriteRef(w, v); }
        // last, so that materials stored before blend modes existed read as normal
        w.Write((byte)m.blendMode);
    });

    internal static MaterialData ReadMaterial(ReadOnlyMemory<byte> payload) => Read(payload, r =>
    {
        // Initialisers and arguments are evaluated left to right, so the order they are written in
        // here is the order bytes are consumed; swapping two of them breaks the format.
        var m = new MaterialData { shader = r.ReadString(), renderQueue = r.ReadInt32() };
        // The loop initialiser runs once, so the count is read a single time and n then counts
        // down to zero.
        for (int n = ReadCount(r); n > 0; n--) m.keywords.Add(r.ReadString());
        for (int n = ReadCount(r); n > 0; n--) m.floats.Add(new(r.ReadString(), r.ReadSingle()));
        for (int n = ReadCount(r); n > 0; n--)
        {
            string key = r.ReadString();
            var f = ReadFloats(r, 4);
            m.vectors.Add(new(key, new Vector4(f[0], f[1], f[2], f[3])));
        }
        for (int n = ReadCount(r); n > 0; n--) m.textures.Add(new(r.ReadString(), ReadRef(r)));
        // Bytes left over are the only sign that a blend mode was stored; without them the field
        // keeps its default. Another optional field would have to come after this one, behind a
        // check of its own.
        if (r.BaseStream.Position < r.BaseStream.Length)
        {
            m.blendMode = (BlendMode)r.ReadByte();
            if (!Enum.IsDefined(m.blendMode)) throw new InvalidDataException($"material blend mode {(int)m.blendMode} is unknown");
        }
        return m;
    });

    public static byte[] Manifest(IEnumerable<KeyValuePair<string, string[]>> bundles) => Write(w =>
    {
        // The count goes before the entries, so the sequence is first drawn into a list, which
        // also enumerates it only once.
        var list = bundles.ToList();
        w.Write7BitEncodedInt(list.Count);
        foreach (var (bundle, deps) in list)
        {
            w.Write(bundle);
            w.Write7BitEncodedInt(deps.Length);
            foreach (var d in deps) w.Write(d);
        }
    });

    internal static List<KeyValuePair<string, string[]>> ReadManifest(ReadOnlyMemory<byte> payload) => Read(payload, r =>
    {
        var list = new List<KeyValuePair<string, string[]>>();
        for (int n = ReadCount(r); n > 0; n--)
        {
            string bundle = r.ReadString();
            // A bundle without dependencies stores a zero count and comes back with an empty
            // array, not null.
            var deps = new string[ReadCount(r)];
            for (int i = 0; i < deps.Length; i++) deps[i] = r.ReadString();
            list.Add(new(bundle, deps));
        }
        return list;
    });

    public static byte[] AnimationClip(AnimationClipData c) => Write(w => w.Write(c.json));

    internal static AnimationClipData ReadAnimationClip(ReadOnlyMemory<byte> payload) => Read(payload, r => new AnimationClipData(r.ReadString()));

    public static byte[] AnimatorController(AnimatorControllerData c) => Write(w =>
    {
        w.Write7BitEncodedInt(c.clips.Length);
        foreach (var clip in c.clips) WriteRef(w, clip);
        w.Write(c.json);
    });

    internal static AnimatorControllerData ReadAnimatorController(ReadOnlyMemory<byte> payload) => Read(payload, r =>
    {
        var clips = new ObjectRef[ReadCount(r)];
        for (int i = 0; i < clips.Length; i++) clips[i] = ReadRef(r);
        return new AnimatorControllerData(clips, r.ReadString());
    });

    /// <summary>
    /// Paths and clips are parallel arrays stored as interleaved pairs under one count taken from
    /// clips, so clipPaths needs an entry at each of those indexes.
    /// </summary>
    public static byte[] Timeline(TimelineData t) => Write(w =>
    {
        w.Write7BitEncodedInt(t.clips.Length);
        for (int i = 0; i < t.clips.Length; i++)
        {
            w.Write(t.clipPaths[i]);
            WriteRef(w, t.clips[i]);
        }
        w.Write(t.json);
    });

    internal static TimelineData ReadTimeline(ReadOnlyMemory<byte> payload) => Read(payload, r =>
    {
        int n = ReadCount(r);
        var paths = new string[n];
        var clips = new ObjectRef[n];
        for (int i = 0; i < n; i++)
        {
            paths[i] = r.ReadString();
            clips[i] = ReadRef(r);
        }
        return new TimelineData(paths, clips, r.ReadString());
    });

    /// <summary>A skeleton: its atlas pages (texture references), then its stored form (<see cref="Skeletal.SkeletonBinary"/>).</summary>
    public static byte[] Skeleton(IReadOnlyCollection<ObjectRef> pages, byte[] body) => Write(w =>
    {
        w.Write7BitEncodedInt(pages.Count);
        foreach (var p in pages) WriteRef(w, p);
        // Written raw with no length, so the body has to stay last; ReadSkeleton takes everything
        // after the pages as the body.
        w.Write(body);
    });

    internal static (ObjectRef[] pages, ReadOnlyMemory<byte> body) ReadSkeleton(ReadOnlyMemory<byte> payload) => Read(payload, r =>
    {
        var pages = new ObjectRef[ReadCount(r)];
        for (int i = 0; i < pages.Length; i++) pages[i] = ReadRef(r);
        // The reader has consumed just the page list, so the stream position marks where the body
        // begins: with no pages, the count takes one byte and the body starts at 1. The slice
        // shares memory with the payload rather than copying it.
        return (pages, payload[(int)r.BaseStream.Position..]);
    });

    public static byte[] Strings(IReadOnlyCollection<string> values) => Write(w => WriteStrings(w, values));

    /// <summary>
    /// The method passed on is the private overload that takes a BinaryReader, so this does not
    /// call itself.
    /// </summary>
    internal static string[] ReadStrings(ReadOnlyMemory<byte> payload) => Read(payload, ReadStrings);

    public static byte[] NavMesh(NavMeshData mesh) => Write(mesh.Write);

    internal static NavMeshData ReadNavMesh(ReadOnlyMemory<byte> payload, string name) => Read(payload, r => NavMeshData.Read(r, name));

    public static byte[] Template(TemplateNode root) => Write(w => WriteNode(w, root));

    /// <summary>
    /// The root starts at depth 0, and ReadNode counts up from there.
    /// </summary>
    internal static TemplateNode ReadTemplate(ReadOnlyMemory<byte> payload) => Read(payload, r => ReadNode(r, 0));

    /// <summary>A scene: its root trees in order.</summary>
    public static byte[] Scene(IReadOnlyCollection<TemplateNode> roots) => Write(w =>
    {
        w.Write7BitEncodedInt(roots.Count);
        foreach (var root in roots) WriteNode(w, root);
    });

    internal static List<TemplateNode> ReadScene(ReadOnlyMemory<byte> payload) => Read(payload, r =>
    {
        var roots = new List<TemplateNode>();
        // Each root starts again at depth 0, so the nesting limit applies to each tree and not to
        // the scene as a whole.
        for (int n = ReadCount(r); n > 0; n--) roots.Add(ReadNode(r, 0));
        return roots;
    });

    /// <summary>
    /// Bounds the recursion of ReadNode and ReadValue, since a stack overflow would end the process
    /// instead of raising an exception that can be caught. Depth 256 is still accepted and 257 is
    /// refused.
    /// </summary>
    private const int MaxDepth = 256;

    /// <summary>
    /// Stores a node before its children, depth first, so the tree needs no parent indexes.
    /// ReadNode mirrors this step for step.
    /// </summary>
    private static void WriteNode(BinaryWriter w, TemplateNode node)
    {
        w.Write(node.name);
        // Bit 0 holds active and bit 1 holds isRect, so an active rect node stores 3 and an
        // inactive plain one 0.
        w.Write((byte)((node.active ? 1 : 0) | (node.isRect ? 2 : 0)));
        w.Write(node.layer);
        w.Write(node.tag);
        WriteRecord(w, node.transform);
        w.Write7BitEncodedInt(node.components.Count);
        foreach (var c in node.components)
        {
            w.Write(c.typeName);
            WriteRecord(w, c.fields);
        }
        w.Write7BitEncodedInt(node.children.Count);
        foreach (var child in node.children) WriteNode(w, child);
    }

    private static TemplateNode ReadNode(BinaryReader r, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("template nested too deeply");
        var node = new TemplateNode { name = r.ReadString() };
        byte flags = r.ReadByte();
        node.active = (flags & 1) != 0;
        node.isRect = (flags & 2) != 0;
        node.layer = r.ReadInt32();
        node.tag = r.ReadString();
        node.transform = ReadRecord(r, depth);
        // Field values carry on from the node's own depth instead of starting at zero. In a node
        // at depth 250, lists can nest six levels further before the limit is passed.
        for (int n = ReadCount(r); n > 0; n--) node.components.Add(new ComponentData(r.ReadString(), ReadRecord(r, depth)));
        for (int n = ReadCount(r); n > 0; n--) node.children.Add(ReadNode(r, depth + 1));
        return node;
    }

    private static void WriteRecord(BinaryWriter w, FieldRecord record)
    {
        w.Write7BitEncodedInt(record.Count);
        foreach (var (name, value) in record.Fields)
        {
            w.Write(name);
            WriteValue(w, value);
        }
    }

    /// <summary>
    /// Reads name and value pairs; the name is consumed first because arguments are evaluated in
    /// order. The depth is passed through unchanged, as a record adds no level itself.
    /// </summary>
    private static FieldRecord ReadRecord(BinaryReader r, int depth)
    {
        var record = new FieldRecord();
        for (int n = ReadCount(r); n > 0; n--) record.Set(r.ReadString(), ReadValue(r, depth));
        return record;
    }

    private static void WriteValue(BinaryWriter w, FieldValue v)
    {
        // The kind byte comes first because ReadValue chooses how to read the rest from it. A null
        // value consists of this byte alone, which is why the switch has no case for it.
        w.Write((byte)v.kind);
        switch (v.kind)
        {
            case FieldKind.Bool: w.Write(v.AsBool); break;
            case FieldKind.Number: w.Write(v.AsNumber); break;
            case FieldKind.String: w.Write(v.AsString!); break;
            case FieldKind.Numbers:
                w.Write7BitEncodedInt(v.AsNumbers!.Length);
                foreach (var f in v.AsNumbers) w.Write(f);
                break;
            case FieldKind.Reference: WriteRef(w, v.AsReference!); break;
            case FieldKind.List:
                w.Write7BitEncodedInt(v.AsList!.Length);
                foreach (var item in v.AsList) WriteValue(w, item);
                break;
        }
    }

    private static FieldValue ReadValue(BinaryReader r, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("field value nested too deeply");
        var kind = (FieldKind)r.ReadByte();
        switch (kind)
        {
            case FieldKind.Null: return FieldValue.Null;
            case FieldKind.Bool: return FieldValue.Of(r.ReadBoolean());
            case FieldKind.Number: return FieldValue.Of(r.ReadDouble());
            case FieldKind.String: return FieldValue.Of(r.ReadString());
            // Elements are four-byte singles, whereas a lone Number is an eight-byte double, so
            // the two forms differ in precision as well as in count.
            case FieldKind.Numbers: return FieldValue.Of(ReadFloats(r, ReadCount(r)));
            case FieldKind.Reference: return FieldValue.Of(ReadRef(r));
            case FieldKind.List:
                // Each item takes at least its kind byte, so the check in ReadCount, which
                // compares against the bytes left, never refuses a list that is whole.
                var items = new FieldValue[ReadCount(r)];
                for (int i = 0; i < items.Length; i++) items[i] = ReadValue(r, depth + 1);
                return FieldValue.Of(items);
            default: throw new InvalidDataException($"unknown field kind {(byte)kind}");
        }
    }

    /// <summary>
    /// Stored as the first byte of each reference, so these values are part of the file format.
    /// </summary>
    private const byte RefAsset = 1, RefNode = 2, RefSceneNode = 3;

    /// <summary>
    /// The scene case is tested before the plain node case because both have isNode set; a root of
    /// zero or more tells them apart. Node 4 under root 1 is stored as 3, 1, 4 and then the
    /// component text. A reference that is neither asset nor node throws, which abandons the whole
    /// payload.
    /// </summary>
    private static void WriteRef(BinaryWriter w, ObjectRef reference)
    {
        if (reference.isAsset)
        {
            w.Write(RefAsset);
            w.Write(reference.bundle);
            w.Write(reference.asset);
            w.Write((byte)reference.assetKind);
        }
        else if (reference.isNode && reference.root >= 0)
        {
            w.Write(RefSceneNode);
            w.Write7BitEncodedInt(reference.root);
            w.Write7BitEncodedInt(reference.node);
            w.Write(reference.component);
        }
        else if (reference.isNode)
        {
            w.Write(RefNode);
            w.Write7BitEncodedInt(reference.node);
            w.Write(reference.component);
        }
        else throw new InvalidOperationException("a reference to a live object cannot be stored in a bundle");
    }

    /// <summary>
    /// Node and root numbers are read directly and not through ReadCount, because they are indexes
    /// and have no relation to how many bytes remain.
    /// </summary>
    private static ObjectRef ReadRef(BinaryReader r) => r.ReadByte() switch
    {
        RefAsset => ObjectRef.Asset(r.ReadString(), r.ReadString(), (AssetKind)r.ReadByte()),
        RefNode => ObjectRef.Node(r.Read7BitEncodedInt(), r.ReadString()),
        RefSceneNode => ObjectRef.SceneNode(r.Read7BitEncodedInt(), r.Read7BitEncodedInt(), r.ReadString()),
        var tag => throw new InvalidDataException($"unknown reference tag {tag}"),
    };

    /// <summary>
    /// No count is written, so the reader must know it: sprites use 15 and material vectors 4.
    /// </summary>
    private static void WriteFloats(BinaryWriter w, params float[] values)
    {
        foreach (var f in values) w.Write(f);
    }

    /// <summary>
    /// The caller gives the count, either fixed by the format or read just before. If fewer bytes
    /// remain than four per value, the read fails and Read reports the data as cut short.
    /// </summary>
    private static float[] ReadFloats(BinaryReader r, int count)
    {
        var f = new float[count];
        for (int i = 0; i < count; i++) f[i] = r.ReadSingle();
        return f;
    }

    private static void WriteStrings(BinaryWriter w, IReadOnlyCollection<string> values)
    {
        w.Write7BitEncodedInt(values.Count);
        foreach (var s in values) w.Write(s);
    }

    private static string[] ReadStrings(BinaryReader r)
    {
        var s = new string[ReadCount(r)];
        for (int i = 0; i < s.Length; i++) s[i] = r.ReadString();
        return s;
    }

    /// <summary>A stored count, refused when it could not possibly fit the remaining bytes.</summary>
    private static int ReadCount(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        // Counted elements take at least one byte each, so a count of 300 with 120 bytes left must
        // be wrong. Checking here, before callers size arrays by the result, keeps a damaged count
        // from asking for a huge allocation. Zero passes, even at the very end of the payload.
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("bad count in asset data");
        return n;
    }
}
