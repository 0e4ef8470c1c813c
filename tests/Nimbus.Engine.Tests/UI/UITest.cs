using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

/// <summary>A headless engine with one overlay canvas of 800×600 and the null graphics device.</summary>
public abstract class UITest : EngineTest
{
    protected readonly NullGraphicsDevice Device = new() { screenWidth = 800, screenHeight = 600 };
    protected readonly Canvas Canvas;

    protected UITest()
    {
        Graphics.device = Device;
        Screen.SetSize(800, 600);
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Font.defaultFont = Font.CreateBoxFont();
    }

    /// <summary>A child of <paramref name="parent"/> (the canvas by default) with a component, sized and centred.</summary>
    protected T Make<T>(string name, Vector2 size, Transform? parent = null) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent ?? Canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>Runs a frame (rebuilding the UI) and renders it.</summary>
    protected void Frame()
    {
        Host.Step();
        FrameRenderer.Render(Device);
    }

    protected static List<UIVertex> Stream(Graphic g) => g.canvasRenderer.vertices;
}
