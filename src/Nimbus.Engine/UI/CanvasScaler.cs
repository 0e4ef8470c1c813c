using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.UI;

/// <summary>Sets the scale factor of the root canvas on the same object from the screen size.</summary>
[RequireComponent(typeof(Canvas))]
public sealed class CanvasScaler : UIBehaviour, ISerializedComponent
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    private Canvas? _canvas;

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>The design size of the UI, in canvas units.</summary>
    public Vector2 referenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float matchWidthOrHeight { get; set; }
    public float scaleFactor { get; set; } = 1f;
    public float referencePixelsPerUnit { get; set; } = 100f;
    /// <summary>Physical mode: screen density assumed when the display does not report one.</summary>
    public float fallbackScreenDPI { get; set; } = 96f;
    public float defaultSpriteDPI { get; set; } = 96f;

    private static readonly FieldTable<CanvasScaler> Stored = new FieldTable<CanvasScaler>()
        .Enum("uiScaleMode", s => s.uiScaleMode, (s, v) => s.uiScaleMode = v)
        .Vector2("referenceResolution", s => s.referenceResolution, (s, v) => s.referenceResolution = v)
        .Enum("screenMatchMode", s => s.screenMatchMode, (s, v) => s.screenMatchMode = v)
        .Float("matchWidthOrHeight", s => s.matchWidthOrHeight, (s, v) => s.matchWidthOrHeight = v)
        .Float("scaleFactor", s => s.scaleFactor, (s, v) => s.scaleFactor = v)
        .Float("referencePixelsPerUnit", s => s.referencePixelsPerUnit, (s, v) => s.referencePixelsPerUnit = v);

    public FieldTable storedFields => Stored;

    public override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        Handle();
    }

    public override void OnDisable()
    {
        if (_canvas is not null && IsAlive(_canvas)) _canvas.scaleFactor = 1f;
    }

    public override void Update() => Handle();

    /// <summary>Applies the scale now (the frame does it every Update).</summary>
    public void Handle()
    {
        if (_canvas is null || !IsAlive(_canvas) || !_canvas.isRootCanvas || _canvas.renderMode == RenderMode.WorldSpace) return;
        float s = ComputeScale(_canvas.pixelRect.size);
        if (_canvas.scaleFactor != s) _canvas.scaleFactor = s;
        _canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }

    internal float ComputeScale(Vector2 screen)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var r = referenceResolution;
                if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
                return screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(screen.X / r.X, screen.Y / r.Y),
                    ScreenMatchMode.Shrink => MathF.Max(screen.X / r.X, screen.Y / r.Y),
                    // blended in log space so that 0.5 treats doubling width and height alike
                    _ => MathF.Pow(2f, Lerp(MathF.Log2(screen.X / r.X), MathF.Log2(screen.Y / r.Y), Mathf.Clamp01(matchWidthOrHeight))),
                };
            }
            case ScaleMode.ConstantPhysicalSize:
                return fallbackScreenDPI / defaultSpriteDPI;
            default:
                return scaleFactor;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
