using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.World;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>The fog of war as the window shows it: a white wall seen through the fog quad.</summary>
[Collection("Window")]
public sealed class FogDrawTests
{
    private readonly WindowFixture _window;

    public FogDrawTests(WindowFixture window) { _window = window; }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_view_shows_the_map_and_the_unseen_cells_stay_dark(bool round)
    {
        WarMist? fog = null;
        var px = ScenePixels.DrawWorld(_window, round ? "fog-round" : "fog-square", cam =>
        {
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(0, 0, 2);
            wall.transform.localScale = new Vector3(40, 40, 1);
            wall.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
            wall.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.white, renderQueue = 2000 };

            var go = new GameObject("fog");
            go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Nimbus/World/FogOfWar")!);
            fog = go.AddComponent<WarMist>();
            fog.IsCircleView = round;
            fog.InitGrid(11, 11, 2);
            for (int y = 0; y < 11; y++)
                for (int x = 0; x < 11; x++) fog.InitGridColor(x, y, x == 8 && y == 5 ? 2 : 1);
            fog.Init();
            // one world unit per cell, so the camera sees the whole grid
            go.transform.localScale = new Vector3(fog.actualCol / 1.5f, fog.actualRow / 1.5f, 1);
            fog.ShowViewByCenter(5, 5);
            for (int frame = 0; frame <= fog.lerpFrame + 1; frame++) fog.Update();
        });
        Assert.False(fog!.lerpState);
        int cx = WindowFixture.Width / 2, cy = WindowFixture.Height / 2;
        // a cell is 2/3 of a unit; at 10 units with a 60 degree field a unit is (height / 2) / tan 30° / 10 pixels
        float cell = WindowFixture.Height / 2f / MathF.Tan(MathF.PI / 6) / 10f / 1.5f;
        int At(int cells) => (int)MathF.Round(cells * cell);
        var centre = px.At(cx, cy);
        Assert.True(centre.r > 230, $"the centre cell is in view: {centre}");
        var unseen = px.At(cx - At(4), cy);
        Assert.True(unseen.r < 45, $"a cell never seen stays dark: {unseen}");
        // the cell seen before, grey (the round view's blur spreads it into its dark neighbours)
        var seenBefore = px.At(cx + At(3), cy);
        if (round) Assert.True(seenBefore.r > unseen.r + 15, $"seen before: {seenBefore}");
        else Assert.InRange(seenBefore.r, 95, 150);
        if (!round) Assert.True(px.At(cx - At(1), cy + At(1)).r > 230, "the square view's corner cell is in view");
        else Assert.True(px.At(cx - At(1), cy + At(1)).r < 230, "the round view's corner cell is partly dark");
    }
}
