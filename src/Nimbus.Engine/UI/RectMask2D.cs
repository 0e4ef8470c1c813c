using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.UI;

/// <summary>
/// Clips the graphics below it to its rectangle (intersected with the masks above it), in root
/// canvas coordinates, and culls those wholly outside. Any component below that implements
/// <see cref="IClippable"/> is told the rectangle, so effects can clip themselves too.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter, ISerializedComponent
{
    private readonly List<IClippable> _clippables = new();
    private Rect _lastRect;
    private bool _lastValid;
    private bool _force = true;

    /// <summary>Insets (left, bottom, right, top) of the clip area from the rectangle.</summary>
    public Vector4 padding { get; set; }

    public RectTransform rectTransform => (RectTransform)transform;

    private static readonly FieldTable<RectMask2D> Stored = new FieldTable<RectMask2D>()
        .Vector4("padding", m => m.padding, (m, v) => m.padding = v);

    public FieldTable storedFields => Stored;

    /// <summary>The clip rectangle last applied, in root canvas coordinates.</summary>
    public Rect canvasRect => _lastRect;

    internal static RectMask2D? Enclosing(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var m = p.gameObject.GetComponent<RectMask2D>();
            if (m is not null && m.isActiveAndEnabled && !ReferenceEquals(p, t)) return m;
            if (p.gameObject.GetComponent<Canvas>() is { overrideSorting: true } && !ReferenceEquals(p, t)) return null;
        }
        return null;
    }

    public void AddClippable(IClippable c)
    {
        if (_clippables.Contains(c)) return;
        _clippables.Add(c);
        _force = true;
    }

    public void RemoveClippable(IClippable c)
    {
        if (!_clippables.Remove(c)) return;
        c.SetClipRect(default, false);
        if (c is MaskableGraphic g) g.Cull(default, true);
    }

    public override void OnEnable()
    {
        CanvasUpdateRegistry.RegisterClipper(this);
        _force = true;
        // graphics below now have a nearer mask
        foreach (var c in gameObject.GetComponentsInChildren<MaskableGraphic>(false)) c.RecalculateClipping();
        foreach (var c in gameObject.GetComponentsInChildren<IClippable>(false))
            if (c is not MaskableGraphic && c is Behaviour { isActiveAndEnabled: true }) AddClippable(c);
    }

    public override void OnDisable()
    {
        CanvasUpdateRegistry.UnregisterClipper(this);
        foreach (var c in _clippables.ToArray()) RemoveClippable(c);
        foreach (var c in gameObject.GetComponentsInChildren<MaskableGraphic>(false)) c.RecalculateClipping();
    }

    public void PerformClipping()
    {
        var rect = ComputeRect(out bool valid);
        bool changed = _force || rect != _lastRect || valid != _lastValid;
        _lastRect = rect;
        _lastValid = valid;
        _force = false;
        for (int i = _clippables.Count - 1; i >= 0; i--)
        {
            var c = _clippables[i];
            if (c is Object o && !Object.IsAlive(o))
            {
                _clippables.RemoveAt(i);
                continue;
            }
            if (changed) c.SetClipRect(rect, valid);
            // culling follows the clippable's own movement too
            c.Cull(rect, valid);
        }
    }

    /// <summary>This mask's rectangle in root canvas coordinates, intersected with every mask above.</summary>
    private Rect ComputeRect(out bool valid)
    {
        valid = true;
        var canvas = GetComponentInParent<Canvas>();
        var root = canvas?.rootCanvas.transform;
        var result = ToRoot(this, root);
        for (var m = Enclosing(transform); m is not null; m = Enclosing(m.transform))
        {
            var r = ToRoot(m, root);
            float x0 = MathF.Max(result.xMin, r.xMin), y0 = MathF.Max(result.yMin, r.yMin);
            float x1 = MathF.Min(result.xMax, r.xMax), y1 = MathF.Min(result.yMax, r.yMax);
            if (x1 <= x0 || y1 <= y0)
            {
                valid = false;
                return new Rect(x0, y0, 0, 0);
            }
            result = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        return result;
    }

    private static Rect ToRoot(RectMask2D mask, Transform? root)
    {
        var r = mask.rectTransform.rect;
        var p = mask.padding;
        var m = root is null ? mask.transform.localToWorldMatrix : mask.transform.localToWorldMatrix * root.worldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin + p.X, r.yMin + p.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax - p.Z, r.yMax - p.W, 0), m);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Whether a screen point lies inside the mask (outside, clipped graphics take no raycast).</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Rendering.Camera? eventCamera)
        => !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);
}
