using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>Extra vertex channels a canvas passes to its shaders besides position, colour and uv0.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>
/// The root of a tree of UI graphics. A root canvas sizes itself to the screen (overlay and
/// camera modes) and draws its tree in hierarchy order; nested canvases with their own sort
/// order draw as separate layers.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : MonoBehaviour, ISerializedComponent
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<Canvas> Enabled = new();
        internal Action? willRenderCanvases;
    }

    private static State S => EngineRun.Current.canvases;

    private static List<Canvas> Enabled => S.Enabled;
    private float _scaleFactor = 1f;
    private int _sortingOrder;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera { get; set; }
    public float planeDistance { get; set; } = 100f;
    public bool overrideSorting { get; set; }
    public bool pixelPerfect { get; set; }
    public float referencePixelsPerUnit { get; set; } = 100f;
    public AdditionalCanvasShaderChannels additionalShaderChannels { get; set; }
    public int sortingLayerID { get; set; }

    public int sortingOrder
    {
        get => isRootCanvas || overrideSorting ? _sortingOrder : rootCanvas._sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Scale from canvas units to pixels; set by a canvas scaler on root canvases.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas.scaleFactor;
        set
        {
            value = Math.Max(0.0001f, value);
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            // texts rasterize at the canvas's pixel scale, pixel-perfect graphics snap to it
            if (IsAlive(gameObject))
                foreach (var g in gameObject.GetComponentsInChildren<Graphic>()) g.SetVerticesDirty();
        }
    }

    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The camera that shows this canvas; null for overlay canvases.</summary>
    public Camera? cameraForRendering => rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : rootCanvas.worldCamera;

    /// <summary>The pixels the canvas covers: its camera's view for camera canvases, else the screen.</summary>
    public Rect pixelRect
    {
        get
        {
            var root = rootCanvas;
            var cam = root.worldCamera;
            if (root.renderMode == RenderMode.ScreenSpaceCamera && cam is not null && IsAlive(cam)) return cam.pixelRect;
            return new Rect(0, 0, Screen.width, Screen.height);
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas above this one (not this one).</summary>
    internal Canvas? ParentCanvas()
    {
        for (var p = transform.parent; p is not null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>Enabled canvases in activation order (the list itself, so that the frame walks it without allocating; read it, never change it).</summary>
    internal static List<Canvas> enabledCanvases => Enabled;

    public static event Action? willRenderCanvases { add => S.willRenderCanvases += value; remove => S.willRenderCanvases -= value; }

    /// <summary>Runs the pending layout and geometry rebuilds now.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    internal static void RaiseWillRender() => S.willRenderCanvases?.Invoke();

    private static readonly FieldTable<Canvas> Stored = new FieldTable<Canvas>()
        .Enum("renderMode", c => c.renderMode, (c, v) => c.renderMode = v)
        .Object<Camera>("worldCamera", c => c.worldCamera, (c, v) => c.worldCamera = v)
        .Float("planeDistance", c => c.planeDistance, (c, v) => c.planeDistance = v)
        .Bool("overrideSorting", c => c.overrideSorting, (c, v) => c.overrideSorting = v)
        .Int("sortingOrder", c => c._sortingOrder, (c, v) => c._sortingOrder = v)
        .Bool("pixelPerfect", c => c.pixelPerfect, (c, v) => c.pixelPerfect = v)
        .Float("referencePixelsPerUnit", c => c.referencePixelsPerUnit, (c, v) => c.referencePixelsPerUnit = v)
        .Enum("additionalShaderChannels", c => c.additionalShaderChannels, (c, v) => c.additionalShaderChannels = v);

    public FieldTable storedFields => Stored;

    public override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
        NotifyHierarchy();
    }

    public override void OnDisable()
    {
        Enabled.Remove(this);
        NotifyHierarchy();
    }

    public override void OnTransformParentChanged() => NotifyHierarchy();

    private void NotifyHierarchy()
    {
        if (!IsAlive(gameObject)) return;
        foreach (var b in gameObject.GetComponentsInChildren<UIBehaviour>(true)) b.OnCanvasHierarchyChanged();
    }

    /// <summary>
    /// Fits a root canvas to the screen: size = screen / scale, centred. Camera canvases stand
    /// at <see cref="planeDistance"/> in front of their camera, scaled to fill its view.
    /// </summary>
    internal void UpdateRootRect()
    {
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        var rt = rectTransform;
        float s = _scaleFactor;
        var pixels = pixelRect;
        var size = new Vector2(pixels.width / s, pixels.height / s);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var cam = worldCamera;
        if (renderMode == RenderMode.ScreenSpaceOverlay || cam is null || !IsAlive(cam))
        {
            var pos = new Vector3(pixels.width / 2f, pixels.height / 2f, 0);
            if (rt.position != pos) rt.position = pos;
            if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
            var scale = new Vector3(s, s, s);
            if (rt.localScale != scale) rt.localScale = scale;
            return;
        }
        // the canvas plane fills the camera's view at planeDistance
        var ct = cam.transform;
        float viewHeight = cam.orthographic
            ? cam.orthographicSize * 2f
            : 2f * planeDistance * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        float worldPerCanvas = viewHeight / size.Y;
        var planePos = ct.position + ct.forward * planeDistance;
        if (rt.position != planePos) rt.position = planePos;
        if (rt.rotation != ct.rotation) rt.rotation = ct.rotation;
        var camScale = new Vector3(worldPerCanvas, worldPerCanvas, worldPerCanvas);
        if (rt.localScale != camScale) rt.localScale = camScale;
    }
}
