using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class BlitPassTests
{
    private readonly WindowFixture _window;

    public BlitPassTests(WindowFixture window) { _window = window; }

    private static Texture2D Filled(int w, int h, Func<int, int, Color> at)
    {
        var t = new Texture2D(w, h) { filterMode = FilterMode.Point };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, at(x, y));
        t.Apply();
        return t;
    }

    private Pixels Blit(Texture source, Material material, int pass, int size = 16) => _window.Run(d =>
    {
        var rt = new RenderTexture(size, size, 0);
        d.Blit(source, rt, material, pass);
        var px = new Pixels(d.ReadPixels(rt, out int w, out int h), w, h);
        Object.Destroy(rt);
        return px;
    });

    [Fact]
    public void Average_blur_spreads_a_point_and_its_second_pass_fades_towards_the_new_picture()
    {
        var dot = Filled(16, 16, (x, y) => x == 8 && y == 8 ? Color.white : Color.black);
        var blur = new Material(Shader.Find("Nimbus/PostProcessing/AverageBlur")!);
        var blurred = Blit(dot, blur, 0);
        var centre = blurred.At(8, 16 - 1 - 8);
        var near = blurred.At(9, 16 - 1 - 8);
        Assert.InRange(centre.r, 5, 20);   // one of 25 samples
        Assert.Equal(centre.r, near.r);
        Assert.Equal(0, blurred.At(0, 0).r);

        var white = Filled(16, 16, (_, _) => Color.white);
        var black = Filled(16, 16, (_, _) => Color.black);
        blur.SetTexture("_LastTex", black);
        blur.SetFloat("_LerpStep", 0.25f);
        Assert.InRange(Blit(white, blur, 1).At(4, 4).r, 60, 68);
    }

    [Fact]
    public void Fog_darkens_where_the_visibility_is_low_and_clears_where_it_is_seen()
    {
        var seen = Filled(2, 1, (x, _) => x == 0 ? Color.black : Color.white);
        var fog = new Material(Shader.Find("Nimbus/World/FogOfWar")!) { color = Color.white };
        fog.SetFloat("_Col", 0);
        fog.SetFloat("_Row", 0);
        var px = Blit(seen, fog, 0);
        Assert.True(px.At(3, 8).a > 240, "unseen half is dark");
        Assert.True(px.At(12, 8).a < 15, "seen half is clear");
    }

    [Fact]
    public void Radial_blur_smears_towards_the_centre()
    {
        var stripe = Filled(32, 32, (x, _) => x is 2 or 3 ? Color.white : Color.black);
        var mat = new Material(Shader.Find("Nimbus/PostProcessing/RadialBlur")!);
        mat.SetVector("params", new Vector4(0, 0, 6, 0.5f));
        var px = Blit(stripe, mat, 0, 32);
        // each pixel gathers samples towards the centre, so the stripe spreads outwards
        int lit = px.Count(0, 12, 2, 20, c => c.r > 10);
        Assert.True(lit > 10, $"smeared pixels: {lit}");
        Assert.Equal(0, px.Count(6, 12, 16, 20, c => c.r > 10));
        mat.SetVector("params", new Vector4(0, 0, 6, 0));
        Assert.Equal(0, Blit(stripe, mat, 0, 32).Count(0, 12, 2, 20, c => c.r > 10));
    }
}
