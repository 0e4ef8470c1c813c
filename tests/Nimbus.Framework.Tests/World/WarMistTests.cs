using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.World;

namespace Nimbus.Framework.Tests.World;

[Collection("Engine")]
public class WarMistTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { LogToConsole = false });

    public void Dispose() => host.Dispose();

    private static WarMist Fog(bool round = false, Action<int, int, WarMist>? cells = null)
    {
        var go = new GameObject("Fog");
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Nimbus/World/FogOfWar")!);
        var fog = go.AddComponent<WarMist>();
        fog.IsCircleView = round;
        fog.InitGrid(11, 11, 2);
        for (int y = 0; y < 11; y++)
            for (int x = 0; x < 11; x++)
            {
                if (cells != null) cells(x, y, fog);
                else fog.InitGridColor(x, y, 1);
            }
        fog.Init();
        return fog;
    }

    private static byte Texel(WarMist fog, int x, int y) => fog.texture!.GetPixel32(x, y).r;

    private static bool Seen(WarMist fog, int x, int y) => fog.colorArray[x + y * fog.pixelWidth].a == 1;

    [Fact]
    public void The_set_up_derives_the_sizes_and_shows_the_margins_to_the_shader()
    {
        var fog = Fog();
        Assert.Equal((15, 15, 33, 33), (fog.actualCol, fog.actualRow, fog.pixelWidth, fog.pixelHeight));
        Assert.Equal(4.5f, fog.pixelRadius);
        Assert.Equal(140, fog.midGreyValue);
        Assert.Equal(2f / 15f, fog.mat!.GetFloat("_Col"), 6);
        Assert.Equal(new System.Numerics.Vector3(30, 30, 1), fog.transform.localScale);
        Assert.Equal(WarMist.BlurShaderName, fog.blurMat!.shader.name);
        Assert.All(new[] { fog.targetRT, fog.currentRT, fog.midRT1 }, rt => Assert.Equal((64, 64), (rt!.width, rt.height)));
    }

    [Fact]
    public void A_square_view_at_cell_5_5_redraws_texels_12_to_20_as_a_white_three_by_three_cell_block()
    {
        var fog = Fog();
        fog.ShowViewByCenter(5, 5);
        Assert.Equal((12, 21, 12, 21), (fog.lastBoundX1, fog.lastBoundX2, fog.lastBoundY1, fog.lastBoundY2));
        for (int y = 10; y <= 22; y++)
            for (int x = 10; x <= 22; x++)
            {
                bool inside = x is >= 12 and <= 20 && y is >= 12 and <= 20;
                Assert.Equal(inside ? 255 : 25, Texel(fog, x, y));
                Assert.Equal(inside, Seen(fog, x, y));
            }
    }

    [Fact]
    public void A_round_view_is_a_disc_whose_rim_gets_the_corner_averages_and_whose_outside_stays_unseen()
    {
        var fog = Fog(round: true);
        fog.ShowViewByCenter(5, 5);
        Assert.Equal(255, Texel(fog, 16, 16));
        // the rectangle's corner texel has no corner inside: dark, and not seen
        Assert.Equal(25, Texel(fog, 12, 12));
        Assert.False(Seen(fog, 12, 12));
        // two, three and one corner within the radius of 4.5 texels round (16.5, 16.5)
        Assert.Equal(140, Texel(fog, 12, 14));
        Assert.True(Seen(fog, 12, 14));
        Assert.Equal(197, Texel(fog, 13, 13));
        Assert.Equal(25, Texel(fog, 12, 13));
        Assert.False(Seen(fog, 12, 13));
        Assert.Equal(255, Texel(fog, 13, 14));
    }

    [Fact]
    public void A_one_cell_move_greys_the_trailing_strip_and_whitens_the_leading_one()
    {
        var fog = Fog();
        fog.ShowViewByCenter(5, 5);
        fog.ShowViewByCenter(6, 5);
        Assert.Equal((15, 24), (fog.lastBoundX1, fog.lastBoundX2));
        for (int y = 12; y <= 20; y++)
        {
            // the texel astride the window's new edge keeps two corners inside
            for (int x = 12; x <= 13; x++) Assert.Equal(120, Texel(fog, x, y));
            Assert.Equal(140, Texel(fog, 14, y));
            for (int x = 15; x <= 23; x++) Assert.Equal(255, Texel(fog, x, y));
            Assert.Equal(25, Texel(fog, 24, y));
        }
    }

    [Fact]
    public void Cells_that_start_seen_turn_grey_when_a_view_rectangle_passes_them_by()
    {
        var fog = Fog(round: true, cells: (x, y, f) => f.InitGridColor(x, y, (x, y) == (3, 3) ? 2 : 1));
        Assert.Equal(120, Texel(fog, 9, 9));
        fog.ShowViewByCenter(4, 4);
        // texel (9, 9) of the seen cell and texel (17, 9) of a never-seen one: both have no corner within the disc
        Assert.Equal(120, Texel(fog, 9, 9));
        Assert.Equal(25, Texel(fog, 17, 9));
        var white = Fog(cells: (x, y, f) => f.InitGridColor(x, y, 3));
        Assert.Equal(255, Texel(white, 0, 0));
        Assert.True(Seen(white, 0, 0));
    }

    [Fact]
    public void A_view_centre_far_outside_draws_nothing_new_and_greys_the_old_view()
    {
        var fog = Fog();
        fog.ShowViewByCenter(5, 5);
        fog.ShowViewByCenter(-100, 500);
        Assert.Equal(fog.lastBoundX1, fog.lastBoundX2);
        Assert.Equal(120, Texel(fog, 16, 16));
        fog.ShowViewByCenter(400, -3);
        Assert.True(fog.lastBoundX2 >= fog.lastBoundX1 && fog.lastBoundY2 >= fog.lastBoundY1);
        fog.ShowViewByUV(0.5f, 0.5f);
        Assert.Equal(255, Texel(fog, 16, 16));
    }

    [Fact]
    public void The_fade_takes_31_blend_steps_then_shows_the_target_and_a_new_view_restarts_it()
    {
        var fog = Fog();
        host.RunFrames(40);
        Assert.False(fog.lerpState);
        fog.ShowViewByCenter(5, 5);
        host.RunFrames(10);
        Assert.Equal(10, fog.currentLerpFrame);
        fog.ShowViewByCenter(6, 5);
        Assert.Equal((true, 0), (fog.lerpState, fog.currentLerpFrame));
        host.RunFrames(31);
        Assert.True(fog.lerpState);
        Assert.Same(fog.currentRT, fog.mat!.mainTexture);
        host.Step();
        Assert.False(fog.lerpState);
        Assert.Same(fog.targetRT, fog.mat.mainTexture);
    }

    [Fact]
    public void Release_returns_the_three_targets_to_the_pool_and_a_second_set_up_reuses_them()
    {
        var fog = Fog();
        var first = new[] { fog.targetRT!, fog.currentRT!, fog.midRT1! };
        fog.InitGrid(11, 11, 3);
        Assert.Equal(first.ToHashSet(), new[] { fog.targetRT!, fog.currentRT!, fog.midRT1! }.ToHashSet());
        Engine.Object.DestroyImmediate(fog.gameObject);
        var taken = Enumerable.Range(0, 3).Select(_ => RenderTexture.GetTemporary(64, 64)).ToHashSet();
        Assert.Equal(first.ToHashSet(), taken);
    }
}
