using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Raylib;
using Nimbus.Engine.Raylib.Fonts;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Nimbus.Bench.Render;

/// <summary>
/// One frame of a 1280×720 canvas with 1,000 images and 1,000 short texts, drawn through the
/// engine (frame loop, UI rebuild, canvas batching, rlgl vertex arrays), against raylib drawing
/// the same quads and glyphs with its own batch. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class CanvasFrameBenchmarks
{
    private const int Width = 1280, Height = 720, Count = 1000;
    private BenchWindow? _window;
    private Raylib_cs.Texture2D _rawTexture;
    private Raylib_cs.Font _rawFont;
    private readonly Vector2[] _imagePos = new Vector2[Count];
    private readonly Vector2[] _textPos = new Vector2[Count];
    private readonly string[] _texts = new string[Count];
    private long _frames;
    private long _rebuilds;

    [GlobalSetup]
    public void Setup()
    {
        _window = new BenchWindow(Width, Height);
        Font.rasterizer = new RaylibFontRasterizer();
        var font = Font.LoadFromFile(RaylibBackend.DefaultFontPath) ?? throw new InvalidOperationException("fonts-wqy-microhei is missing");

        var rnd = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            _imagePos[i] = new Vector2(rnd.Next(0, Width - 32), rnd.Next(0, Height - 32));
            _textPos[i] = new Vector2(rnd.Next(0, Width - 100), rnd.Next(0, Height - 20));
            _texts[i] = "Item " + rnd.Next(100, 999);
        }

        // a 32×32 sprite with a light border
        var tex = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, x is 0 or 31 || y is 0 or 31 ? Color.white : new Color(0.2f, 0.4f, 0.8f, 1f));
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));

        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        for (int i = 0; i < Count; i++)
        {
            var img = Place<Image>(canvas.transform, _imagePos[i], new Vector2(32, 32));
            img.sprite = sprite;
        }
        for (int i = 0; i < Count; i++)
        {
            var t = Place<Text>(canvas.transform, _textPos[i], new Vector2(100, 20));
            t.font = font;
            t.fontSize = 16;
            t.text = _texts[i];
        }

        // raylib's own copies of the same picture and glyphs
        var png = tex.EncodeToPNG();
        var image = RL.LoadImageFromMemory(".png", png);
        _rawTexture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        var fontData = TrueTypeCollection.ExtractFace(File.ReadAllBytes(RaylibBackend.DefaultFontPath))!;
        var codepoints = string.Concat(_texts).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        _rawFont = RL.LoadFontFromMemory(".ttf", fontData, 16, codepoints, codepoints.Length);

        // warm up: first frames build the geometry and the glyph atlas
        for (int i = 0; i < 3; i++) EngineFrame();
        _frames = 0;
        _rebuilds = 0;
    }

    private static T Place<T>(Transform parent, Vector2 topLeft, Vector2 size) where T : Component
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        var src = new Raylib_cs.Rectangle(0, 0, 32, 32);
        for (int i = 0; i < Count; i++)
            RL.DrawTexturePro(_rawTexture, src, new Raylib_cs.Rectangle(_imagePos[i].X, _imagePos[i].Y, 32, 32), Vector2.Zero, 0, Raylib_cs.Color.White);
        for (int i = 0; i < Count; i++)
            RL.DrawTextEx(_rawFont, _texts[i], _textPos[i], 16, 0, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame()
    {
        _window!.Frame();
        _frames++;
        _rebuilds += CanvasUpdateRegistry.lastGraphicRebuildCount + FrameRenderer.lastBatchRebuilds;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
            Console.WriteLine($"// geometry and batch rebuilds per idle frame: {(double)_rebuilds / _frames:0.###} over {_frames} frames");
        _window?.Dispose();
    }
}
