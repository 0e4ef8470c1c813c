using System.Numerics;
using Nimbus.Engine.Raylib.Fonts;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>
/// Runs a headless engine on the window's thread: builds a scene on an overlay canvas of the
/// window's size, runs a frame, draws it through the real device and reads the pixels back.
/// The picture is also saved beside the test output ("shots") for looking at.
/// </summary>
internal static class ScenePixels
{
    public static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "shots");
    private static Font? _font;

    public static Font ChineseFont(WindowFixture w) => _font ??= w.Run(_ =>
    {
        Font.rasterizer = new RaylibFontRasterizer();
        return Font.LoadFromFile(RaylibBackend.DefaultFontPath) ?? throw new InvalidOperationException("fonts-wqy-microhei is not installed");
    });

    public static Pixels Draw(WindowFixture window, string name, Action<Canvas> build)
    {
        return window.Run(device =>
        {
            using var host = new HeadlessHost();
            Screen.SetSize(WindowFixture.Width, WindowFixture.Height);
            Graphics.device = device;
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            build(canvas);
            host.Step();
            device.SetRenderTarget(null);
            device.Clear(Color.black, true);
            FrameRenderer.Render(device);
            var px = new Pixels(device.ReadPixels(null, out int w, out int h), w, h);
            Directory.CreateDirectory(ShotFolder);
            px.Save(Path.Combine(ShotFolder, name + ".png"));
            return px;
        });
    }

    /// <summary>A frame of a scene seen by a camera 10 units in front of the origin, read back from the window.</summary>
    public static Pixels DrawWorld(WindowFixture window, string name, Action<Camera> build, string videoDecoder = "ffmpeg") => window.Run(device =>
    {
        using var host = new HeadlessHost(new EngineOptions { VideoDecoderProgram = videoDecoder, LogToConsole = false });
        Screen.SetSize(WindowFixture.Width, WindowFixture.Height);
        Graphics.device = device;
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Color.black;
        build(cam);
        host.Step();
        device.SetRenderTarget(null);
        device.Clear(Color.black, true);
        FrameRenderer.Render(device);
        var p = new Pixels(device.ReadPixels(null, out int w, out int h), w, h);
        Directory.CreateDirectory(ShotFolder);
        p.Save(Path.Combine(ShotFolder, name + ".png"));
        return p;
    });

    /// <summary>A child of <paramref name="parent"/> at a rectangle given in window pixels (top-left origin).</summary>
    public static T Place<T>(Transform parent, float x, float y, float w, float h) where T : Component
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        // the canvas's origin is its centre; y runs up
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return go.AddComponent<T>();
    }

    public static Text PlaceText(Transform parent, Font font, int size, string text, float w = 280, float h = 60)
    {
        var t = Place<Text>(parent, 20, 20, w, h);
        t.font = font;
        t.fontSize = size;
        t.text = text;
        return t;
    }

    public static bool IsRed(Color32 c) => c.r > 200 && c.g < 60 && c.b < 60;
    public static bool IsGreen(Color32 c) => c.g > 200 && c.r < 60 && c.b < 60;
    public static bool IsBlack(Color32 c) => c.r < 20 && c.g < 20 && c.b < 20;
    public static bool IsBright(Color32 c) => c.r > 128 && c.g > 128 && c.b > 128;
}
