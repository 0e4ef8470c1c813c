using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Assets;

/// <summary>Small images, bundles and components for the asset tests.</summary>
internal static class AssetFixtures
{
    /// <summary>An RGBA PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (int y = 0; y < height; y++)
        {
            int row = y * (1 + width * 4);
            for (int x = 0; x < width; x++)
            {
                int p = row + 1 + x * 4;
                raw[p] = r; raw[p + 1] = g; raw[p + 2] = b; raw[p + 3] = a;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Of(body));
        s.Write(len);
    }

    /// <summary>
    /// A bundle "ui/icons.unity3d" with a 4x2 red texture "red.png" and its sprite, a text, a
    /// material using the texture, and a template "Panel.prefab": a root with a <see cref="Holder"/>
    /// pointing at its child "Label" and at the sprite, and an inactive child "Hidden".
    /// </summary>
    public static byte[] UiBundle(string name = "ui/icons.unity3d")
    {
        var w = new BundleWriter(name);
        w.Add("red.png", AssetKind.Texture, PayloadCodec.Texture(new TextureData(Png(4, 2, 255, 0, 0), FilterMode.Point, TextureWrapMode.Repeat)));
        w.Add("red.png", AssetKind.Sprite, PayloadCodec.Sprite(new SpriteData(ObjectRef.Asset("", "red.png", AssetKind.Texture),
            new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f), new Vector4(1, 0, 1, 0), Vector4.Zero, 100)));
        w.Add("hello.txt", AssetKind.Text, "héllo"u8.ToArray());
        var mat = new MaterialData { shader = "Nimbus/UI/GrayImage", renderQueue = 3100, keywords = { "GRAY_ON" }, blendMode = BlendMode.Screen };
        mat.floats.Add(new("_Amount", 0.25f));
        mat.vectors.Add(new("_Color", new Vector4(1, 0.5f, 0, 1)));
        mat.textures.Add(new("_MainTex", ObjectRef.Asset("", "red.png", AssetKind.Texture)));
        w.Add("gray.mat", AssetKind.Material, PayloadCodec.Material(mat));
        w.Add("Panel.prefab", AssetKind.Template, PayloadCodec.Template(PanelNode()));
        return w.ToArray();
    }

    public static TemplateNode PanelNode()
    {
        var holder = new FieldRecord();
        holder.Set("label", FieldValue.Of(ObjectRef.Node(1)));
        holder.Set("labelHolder", FieldValue.Of(ObjectRef.Node(1, nameof(Holder))));
        holder.Set("icon", FieldValue.Of(ObjectRef.Asset("", "red", AssetKind.Sprite)));
        holder.Set("count", FieldValue.Of(7));
        holder.Set("title", FieldValue.Of("Shop"));
        var position = new FieldRecord();
        position.Set("localPosition", FieldValue.Of([1f, 2f, 3f]));
        return new TemplateNode
        {
            name = "Panel",
            layer = 5,
            isRect = true,
            components = { new ComponentData(typeof(Holder).FullName!, holder) },
            children =
            {
                new TemplateNode { name = "Label", transform = position, components = { new ComponentData(nameof(Holder), new FieldRecord()) } },
                new TemplateNode { name = "Hidden", active = false },
            },
        };
    }

    public static string WriteTemp(string dir, string file, byte[] bytes, int padding = 0)
    {
        var path = Path.Combine(dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[padding].Concat(bytes).ToArray());
        return path;
    }
}

/// <summary>A component with stored fields of several kinds; it records whether it was woken.</summary>
public sealed class Holder : MonoBehaviour, ISerializedComponent
{
    public GameObject? label;
    public Holder? labelHolder;
    public Sprite? icon;
    public int count;
    public string title = "";
    public bool awakeCalled;

    public override void Awake() => awakeCalled = true;

    private static readonly FieldTable<Holder> Stored = new FieldTable<Holder>()
        .Object<GameObject>("label", h => h.label, (h, v) => h.label = v)
        .Object<Holder>("labelHolder", h => h.labelHolder, (h, v) => h.labelHolder = v)
        .Object<Sprite>("icon", h => h.icon, (h, v) => h.icon = v)
        .Int("count", h => h.count, (h, v) => h.count = v)
        .String("title", h => h.title, (h, v) => h.title = v);

    public FieldTable storedFields => Stored;
}
