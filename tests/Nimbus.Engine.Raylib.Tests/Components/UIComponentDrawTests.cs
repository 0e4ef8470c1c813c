using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.UI;
using static Nimbus.Engine.Raylib.Tests.ScenePixels;

namespace Nimbus.Engine.Raylib.Tests.Components;

/// <summary>The framework's UI components drawn through the real device under the window.</summary>
[Collection("Window")]
public sealed class UIComponentDrawTests
{
    private readonly WindowFixture _window;

    public UIComponentDrawTests(WindowFixture window) { _window = window; }

    private static bool IsBlue(Color32 c) => c.b > 200 && c.r < 60 && c.g < 60;

    [Fact]
    public void Both_outlines_ring_their_glyphs_in_their_own_colours()
    {
        var font = ChineseFont(_window);
        var px = Draw(_window, "outline-two-colours", canvas =>
        {
            var red = PlaceText(canvas.transform, font, 36, "IH", 140, 60);
            var prepared = new Material(Shader.Find(UIOutLine.ShaderName)!);
            prepared.SetColor("_OutlineColor", Color.red);
            prepared.SetFloat("_OutlineWidth", 2);
            red.material = prepared;
            red.gameObject.AddComponent<UIOutLine>().OutlineWidth = 3;

            var blue = PlaceText(canvas.transform, font, 36, "IH", 140, 60);
            ((RectTransform)blue.transform).anchoredPosition = new Vector2(20, -120);
            blue.material = new Material(Shader.Find(OutlineBatter.ShaderName)!);
            var batter = blue.gameObject.AddComponent<OutlineBatter>();
            batter.OutlineColor = Color.blue;
            batter.OutlineWidth = 3;
        });

        int W = WindowFixture.Width, H = WindowFixture.Height;
        Assert.True(px.Count(0, 0, W, H / 2, IsBright) > 50, "the upper glyphs drawn");
        Assert.True(px.Count(0, 0, W, H / 2, IsRed) > 50, "the red ring drawn");
        Assert.Equal(0, px.Count(0, 0, W, H / 2, IsBlue));
        Assert.True(px.Count(0, H / 2, W, H, IsBlue) > 50, "the blue ring drawn");
        Assert.Equal(0, px.Count(0, H / 2, W, H, IsRed));
        // the ring hugs the glyphs: nothing coloured far right of the text
        Assert.Equal(0, px.Count(120, 0, W, H, c => IsRed(c) || IsBlue(c)));
    }
}
