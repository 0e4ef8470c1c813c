using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Raylib.Tests;

public sealed class OverlayProbe : MonoBehaviour
{
    public static bool clicked;
    public static readonly GUIStyle Orange = new() { normal = { textColor = new Color(1f, 0.5f, 0f, 1f) }, fontSize = 20 };

    public override void OnGUI()
    {
        GUI.Label(new Rect(200, 0, 120, 60), "FPS: 30.00", Orange);
        if (GUI.Button(new Rect(20, 180, 100, 40), "GC")) clicked = true;
    }
}

[Collection("Window")]
public sealed class OverlayDrawTests
{
    private readonly WindowFixture _window;

    public OverlayDrawTests(WindowFixture window) { _window = window; }

    [Fact]
    public void Labels_and_buttons_draw_over_the_frame_in_top_down_screen_pixels_and_buttons_click()
    {
        var font = ScenePixels.ChineseFont(_window);
        var px = _window.Run(device =>
        {
            using var host = new HeadlessHost();
            Screen.SetSize(WindowFixture.Width, WindowFixture.Height);
            Font.defaultFont = font;
            new GameObject("probe").AddComponent<OverlayProbe>();
            OverlayProbe.clicked = false;
            host.Step();
            // press and release over the button (engine mouse y counts from the bottom)
            var onButton = new Vector2(70, WindowFixture.Height - 200);
            InputFeed.MouseMove(onButton);
            InputFeed.MouseButton(0, true);
            host.Step();
            InputFeed.MouseButton(0, false);
            host.Step();
            device.SetRenderTarget(null);
            device.Clear(Color.black, true);
            device.DrawUI(GUI.TakeFrame(), Matrix4x4.CreateOrthographicOffCenter(0, WindowFixture.Width, 0, WindowFixture.Height, -1, 1));
            var p = new Pixels(device.ReadPixels(null, out int w, out int h), w, h);
            p.Save(Path.Combine(ScenePixels.ShotFolder, "overlay.png"));
            return p;
        });
        Assert.True(OverlayProbe.clicked);
        static bool Orange(Color32 c) => c.r > 200 && c.g is > 80 and < 170 && c.b < 60;
        Assert.True(px.Count(200, 0, 320, 30, Orange) > 20, "orange label at the top");
        Assert.Equal(0, px.Count(0, 30, 320, 170, Orange));
        var button = px.At(25, 185);
        Assert.InRange(button.r, 40, 90); // the button's grey background
    }
}
