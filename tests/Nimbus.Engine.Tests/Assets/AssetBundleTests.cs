using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Assets;

[Collection("Engine")]
public sealed class AssetBundleTests : AssetTest
{
    [Fact]
    public void Bundle_read_at_an_offset_gives_back_every_kind_of_asset()
    {
        var path = AssetFixtures.WriteTemp(Dir, "ui/icons.unity3d", AssetFixtures.UiBundle(), padding: 32);
        var bundle = AssetBundle.LoadFromFile(path, 0, 32);
        Assert.NotNull(bundle);
        Assert.Equal("ui/icons.unity3d", bundle!.name);
        Assert.Equal(new[] { "red.png", "hello.txt", "gray.mat", "Panel.prefab" }, bundle.GetAllAssetNames());

        var texture = bundle.LoadAsset<Texture2D>("red.png")!;
        Assert.Equal((4, 2), (texture.width, texture.height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(3, 1));
        Assert.Equal(FilterMode.Point, texture.filterMode);

        var sprite = bundle.LoadAsset<Sprite>("red.png")!;
        Assert.Same(texture, sprite.texture);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.border);
        Assert.Equal(new Vector2(2, 1), sprite.pivot);

        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("HELLO.TXT")!.text);

        var material = bundle.LoadAsset<Material>("gray")!;
        Assert.Equal("Nimbus/UI/GrayImage", material.shader.name);
        Assert.Equal((3100, BlendMode.Screen), (material.renderQueue, material.blendMode));
        Assert.True(material.IsKeywordEnabled("GRAY_ON"));
        Assert.Equal(0.25f, material.GetFloat("_Amount"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.GetColor("_Color"));
        Assert.Same(texture, material.mainTexture);
    }

    [Fact]
    public void A_material_stored_before_blend_modes_reads_as_normal_and_an_unknown_mode_is_refused()
    {
        byte[] stored = PayloadCodec.Material(new MaterialData { blendMode = BlendMode.Additive });
        int opened = 0;
        Material? Read(byte[] payload)
        {
            var w = new BundleWriter($"mats{opened++}.unity3d");
            w.Add("m.mat", AssetKind.Material, payload);
            return AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<Material>("m.mat");
        }
        Assert.Equal(BlendMode.Additive, Read(stored)!.blendMode);
        Assert.Equal(BlendMode.Normal, Read(stored[..^1])!.blendMode);
        stored[^1] = 9;
        Assert.Null(Read(stored));
    }

    [Fact]
    public void Asking_for_another_kind_or_an_unknown_name_gives_nothing()
    {
        var bundle = AssetBundle.LoadFromMemory(AssetFixtures.UiBundle())!;
        Assert.Null(bundle.LoadAsset<Material>("hello.txt"));
        Assert.Null(bundle.LoadAsset("missing.png"));
        Assert.Same(bundle.LoadAsset<TextAsset>("hello.txt"), bundle.LoadAsset("hello.txt", typeof(TextAsset)));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "empty", _ => [] },
        { "not a bundle", _ => "PK\x03\x04 zip file"u8.ToArray() },
        { "cut in the header", b => b[..20] },
        { "cut in the data", b => b[..^10] },
        { "one data byte flipped", b => { var c = (byte[])b.Clone(); c[^5] ^= 0x40; return c; } },
        { "unknown version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; } },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void Damaged_files_are_refused_with_an_error(string what, Func<byte[], byte[]> damage)
    {
        var path = AssetFixtures.WriteTemp(Dir, "bad.unity3d", damage(AssetFixtures.UiBundle()));
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(Wait(AssetBundle.LoadFromFileAsync(path)).assetBundle);
        Assert.Equal(2, Errors.Count);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        _ = what;
    }

    [Fact]
    public void Missing_file_an_offset_past_the_end_and_a_wrong_crc_are_refused()
    {
        var bytes = AssetFixtures.UiBundle();
        var path = AssetFixtures.WriteTemp(Dir, "b.unity3d", bytes);
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Dir, "none.unity3d")));
        Assert.Null(AssetBundle.LoadFromFile(path, 0, (ulong)bytes.Length + 1));
        Assert.Null(AssetBundle.LoadFromFile(path, 12345));
        Assert.Equal(3, Errors.Count);
        var right = BundleImage.Parse(bytes).crc;
        Assert.NotNull(AssetBundle.LoadFromFile(path, right));
    }

    [Fact]
    public void A_bundle_name_can_be_open_once_until_unloaded()
    {
        var bytes = AssetFixtures.UiBundle();
        var first = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Single(Errors);
        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_destroys_the_loaded_assets_only_when_asked(bool unloadAll)
    {
        var bundle = AssetBundle.LoadFromMemory(AssetFixtures.UiBundle())!;
        var text = bundle.LoadAsset<TextAsset>("hello.txt");
        var template = bundle.LoadAsset<GameObject>("Panel.prefab");
        bundle.Unload(unloadAll);
        Assert.True(bundle == null);
        Assert.Equal(!unloadAll, Object.IsAlive(text));
        Assert.Equal(!unloadAll, Object.IsAlive(template));
        Assert.Null(bundle!.LoadAsset("hello.txt"));
    }

    [Fact]
    public void Asynchronous_open_and_read_finish_on_later_frames()
    {
        var path = AssetFixtures.WriteTemp(Dir, "ui/icons.unity3d", AssetFixtures.UiBundle(), padding: 8);
        var open = AssetBundle.LoadFromFileAsync(path, 0, 8);
        Assert.False(open.isDone);
        var bundle = Wait(open).assetBundle!;
        Assert.NotNull(bundle);

        var read = bundle.LoadAssetAsync<Sprite>("red.png");
        var sprite = (Sprite)Wait(read).asset!;
        Assert.Equal(4, sprite.texture.width);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("red.png"));
        Assert.Null(Wait(bundle.LoadAssetAsync<Sprite>("nothing")).asset);
    }

    [Fact]
    public void An_asynchronous_read_of_a_bundle_unloaded_meanwhile_gives_nothing()
    {
        var bundle = AssetBundle.LoadFromMemory(AssetFixtures.UiBundle())!;
        var read = bundle.LoadAssetAsync<GameObject>("Panel.prefab");
        bundle.Unload(true);
        Assert.Null(Wait(read).asset);
    }

    [Fact]
    public void References_into_another_open_bundle_are_resolved()
    {
        AssetBundle.LoadFromMemory(AssetFixtures.UiBundle("shared/art.unity3d"));
        var w = new BundleWriter("ui/mats.unity3d");
        var mat = new MaterialData();
        mat.textures.Add(new("_MainTex", ObjectRef.Asset("shared/art.unity3d", "red.png", AssetKind.Texture)));
        mat.textures.Add(new("_Mask", ObjectRef.Asset("gone/other.unity3d", "x.png", AssetKind.Texture)));
        w.Add("m.mat", AssetKind.Material, PayloadCodec.Material(mat));
        var m = AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<Material>("m.mat")!;
        Assert.Equal(4, m.mainTexture!.width);
        Assert.Null(m.GetTexture("_Mask"));
    }

    [Fact]
    public void Bundle_bytes_depend_only_on_the_assets_and_their_order()
    {
        Assert.Equal(AssetFixtures.UiBundle(), AssetFixtures.UiBundle());
        var w = new BundleWriter("x");
        w.Add("a", AssetKind.Text, [1]);
        Assert.Throws<ArgumentException>(() => w.Add("a", AssetKind.Text, [2]));
    }
}
