using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class RenderAssetTests
{
    [Fact]
    public void The_glyph_atlas_grows_and_tells_texts_when_its_coordinates_change()
    {
        using var host = new HeadlessHost();
        var font = Font.CreateBoxFont();
        var rebuilt = new List<Font>();
        Font.textureRebuilt += f => rebuilt.Add(f);
        Assert.True(font.GetCharacterInfo('A', out var first, 40));
        var firstTexture = font.texture;
        // thousands of distinct large glyphs do not fit the first 512×512 page
        for (int cp = 0x4E00; cp < 0x4E00 + 400; cp++) Assert.True(font.GetCharacterInfo(cp, out _, 40));
        Assert.NotSame(firstTexture, font.texture);
        Assert.Contains(font, rebuilt);
        Assert.Same(font.texture, font.material.mainTexture);
        // glyphs asked for before the growth are still there, at new coordinates
        Assert.True(font.GetCharacterInfo('A', out var again, 40));
        Assert.Equal(first.glyphWidth, again.glyphWidth);
        Assert.NotEqual(first.uMax, again.uMax);
    }

    [Fact]
    public void A_glyph_too_large_for_any_atlas_is_reported_missing_and_a_full_atlas_starts_over()
    {
        var font = Font.CreateBoxFont();
        Assert.False(font.GetCharacterInfo('A', out _, 9000));
        // huge glyphs fill even the largest page; the atlas then restarts with the newest ones
        for (int cp = 0x4E00; cp < 0x4E00 + 40; cp++) Assert.True(font.GetCharacterInfo(cp, out _, 1000));
        Assert.Equal(4096, font.texture.width);
        Assert.True(font.GetCharacterInfo(0x4E00 + 39, out _, 1000));
    }

    [Fact]
    public void Glyph_bitmaps_land_in_the_atlas_where_their_coordinates_point()
    {
        var font = Font.CreateBoxFont();
        font.GetCharacterInfo('M', out var g, 20);
        var t = font.texture;
        int x = (int)((g.uMin + g.uMax) / 2 * t.width), y = (int)((g.vMin + g.vMax) / 2 * t.height);
        Assert.Equal(255, t.GetPixel32(x, y).a);
        Assert.Equal(0, t.GetPixel32(x, (int)(g.vMax * t.height) + 2).a);
    }

    [Fact]
    public void Temporary_render_targets_are_reused_by_size_and_only_when_released()
    {
        RenderTexture.ClearPool();
        var a = RenderTexture.GetTemporary(64, 32);
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(1, RenderTexture.pooledCount);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(b, RenderTexture.GetTemporary(32, 64));
        var own = new RenderTexture(64, 32, 0);
        RenderTexture.ReleaseTemporary(own);
        Assert.Equal(0, RenderTexture.pooledCount);
        RenderTexture.ClearPool();
    }

    [Fact]
    public void PNG_round_trip_keeps_pixels_and_orientation()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        var copy = new Texture2D(1, 1);
        Assert.True(copy.LoadImage(t.EncodeToPNG()));
        Assert.Equal((3, 2), (copy.width, copy.height));
        Assert.Equal(new Color32(255, 0, 0, 255), copy.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), copy.GetPixel32(2, 1));
        Assert.False(copy.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal(3, copy.width);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Camera_projections_round_trip_between_world_and_screen(bool orthographic)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(800, 600);
        var go = new GameObject("cam");
        go.transform.position = new Vector3(1, 2, -10);
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        var world = go.transform.position + go.transform.forward * 7 + new Vector3(0.5f, -0.3f, 0);
        var screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0, 800);
        Assert.InRange(screen.Y, 0, 600);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        // the centre of the view is straight ahead
        var centre = cam.WorldToViewportPoint(go.transform.position + go.transform.forward * 5);
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        Assert.Equal(5f, centre.Z, 4);
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(Vector3.Dot(ray.direction, go.transform.forward) > 0.999f);
    }

    [Fact]
    public void Material_copies_are_independent_and_keywords_switch()
    {
        var m = new Material(Shader.Find("Nimbus/UI/UICircle")!);
        m.SetVector("_UVBound", new Vector4(1, 2, 3, 4));
        m.EnableKeyword("UI_CLIP_RECT");
        var c = new Material(m);
        c.SetVector("_UVBound", Vector4.Zero);
        c.DisableKeyword("UI_CLIP_RECT");
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_UVBound"));
        Assert.True(m.IsKeywordEnabled("UI_CLIP_RECT"));
        Assert.False(c.IsKeywordEnabled("UI_CLIP_RECT"));
        Assert.Same(m.shader, c.shader);
        Assert.Null(Shader.Find("Nimbus/Nope"));
    }
}
