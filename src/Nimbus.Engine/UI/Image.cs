using Nimbus.Engine.Assets;
using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>
/// Draws a sprite: stretched (simple), nine-sliced, tiled, or partly filled (a bar or a clock
/// wipe). Without a sprite it is a plain rectangle in its colour.
/// </summary>
public class Image : MaskableGraphic, ICanvasRaycastFilter, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set (transitions swap sprites this way).</summary>
    public Sprite? overrideSprite
    {
        get => activeSprite;
        set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } }
    }

    private Sprite? activeSprite => _overrideSprite is not null && IsAlive(_overrideSprite) ? _overrideSprite : (_sprite is not null && IsAlive(_sprite) ? _sprite : null);

    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }
    public float fillAmount { get => _fillAmount; set { value = Mathf.Clamp01(value); if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); } } }
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); } }

    /// <summary>Raycasts pass through texels whose alpha is below this (0 takes the whole rectangle).</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu;
        }
    }

    private float multipliedPixelsPerUnit => pixelsPerUnit * _pixelsPerUnitMultiplier;

    public override Texture mainTexture
    {
        get
        {
            var s = activeSprite;
            if (s is not null) return s.texture;
            return material.mainTexture ?? Texture2D.whiteTexture;
        }
    }

    protected static new readonly FieldTable<Image> Stored = MaskableGraphic.Stored.Extend<Image>()
        .Object<Sprite>("sprite", i => i._sprite, (i, v) => i.sprite = v)
        .Enum("type", i => i._type, (i, v) => i.type = v)
        .Bool("preserveAspect", i => i._preserveAspect, (i, v) => i.preserveAspect = v)
        .Bool("fillCenter", i => i._fillCenter, (i, v) => i.fillCenter = v)
        .Enum("fillMethod", i => i._fillMethod, (i, v) => i.fillMethod = v)
        .Float("fillAmount", i => i._fillAmount, (i, v) => i.fillAmount = v)
        .Bool("fillClockwise", i => i._fillClockwise, (i, v) => i.fillClockwise = v)
        .Int("fillOrigin", i => i._fillOrigin, (i, v) => i.fillOrigin = v)
        .Float("pixelsPerUnitMultiplier", i => i._pixelsPerUnitMultiplier, (i, v) => i.pixelsPerUnitMultiplier = v)
        .Float("alphaHitTestMinimumThreshold", i => i.alphaHitTestMinimumThreshold, (i, v) => i.alphaHitTestMinimumThreshold = v);

    public override FieldTable storedFields => Stored;

    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        float ppu = pixelsPerUnit;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    // layout input: the sprite's size (its borders alone when sliced or tiled)
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    public virtual float preferredWidth => activeSprite is { } s
        ? (_type is Type.Sliced or Type.Tiled ? s.border.X + s.border.Z : s.rect.width) / pixelsPerUnit
        : 0;

    public virtual float preferredHeight => activeSprite is { } s
        ? (_type is Type.Sliced or Type.Tiled ? s.border.Y + s.border.W : s.rect.height) / pixelsPerUnit
        : 0;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = activeSprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        switch (_type)
        {
            case Type.Simple:
                SimpleMesh(vh, s);
                break;
            case Type.Sliced:
                if (hasBorder) SlicedMesh(vh, s); else SimpleMesh(vh, s);
                break;
            case Type.Tiled:
                TiledMesh(vh, s);
                break;
            case Type.Filled:
                FilledMesh(vh, s);
                break;
        }
    }

    /// <summary>The drawing rectangle: pixel adjusted, and fitted to the sprite's aspect when asked.</summary>
    private Rect DrawingRect(Sprite s)
    {
        var r = GetPixelAdjustedRect();
        if (!_preserveAspect || s.rect.width <= 0 || s.rect.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    private void SimpleMesh(VertexHelper vh, Sprite s)
    {
        var r = DrawingRect(s);
        var uv = s.outerUV;
        AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    private void SlicedMesh(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var outer = s.outerUV;
        var inner = s.innerUV;
        var border = s.border / multipliedPixelsPerUnit;
        border = FitBorders(border, r);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + border.X, r.xMax - border.Z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + border.Y, r.yMax - border.W, r.yMax };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    /// <summary>Borders larger than the rectangle shrink proportionally so the corners never overlap.</summary>
    private static Vector4 FitBorders(Vector4 border, Rect r)
    {
        float w = border.X + border.Z, h = border.Y + border.W;
        if (w > r.width && w > 0) { float k = r.width / w; border.X *= k; border.Z *= k; }
        if (h > r.height && h > 0) { float k = r.height / h; border.Y *= k; border.W *= k; }
        return border;
    }

    private void TiledMesh(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var outer = s.outerUV;
        var inner = s.innerUV;
        var border = FitBorders(s.border / multipliedPixelsPerUnit, r);
        float tileW = (s.rect.width - s.border.X - s.border.Z) / multipliedPixelsPerUnit;
        float tileH = (s.rect.height - s.border.Y - s.border.W) / multipliedPixelsPerUnit;
        if (tileW <= 0) tileW = r.width;
        if (tileH <= 0) tileH = r.height;
        float x0 = r.xMin + border.X, x1 = r.xMax - border.Z, y0 = r.yMin + border.Y, y1 = r.yMax - border.W;
        // keep the vertex count bounded when a tiny sprite fills a huge rectangle
        const int MaxTiles = 16250;
        long tiles = (long)Math.Ceiling((x1 - x0) / tileW) * (long)Math.Ceiling((y1 - y0) / tileH);
        if (tiles > MaxTiles)
        {
            float k = MathF.Sqrt(tiles / (float)MaxTiles);
            tileW *= k;
            tileH *= k;
        }
        if (_fillCenter)
        {
            for (float y = y0; y < y1 - 1e-4f; y += tileH)
            {
                float yTop = MathF.Min(y + tileH, y1);
                float vTop = inner.Y + (inner.W - inner.Y) * (yTop - y) / tileH;
                for (float x = x0; x < x1 - 1e-4f; x += tileW)
                {
                    float xRight = MathF.Min(x + tileW, x1);
                    float uRight = inner.X + (inner.Z - inner.X) * (xRight - x) / tileW;
                    AddQuad(vh, new Vector2(x, y), new Vector2(xRight, yTop), color, new Vector2(inner.X, inner.Y), new Vector2(uRight, vTop));
                }
            }
        }
        if (border == Vector4.Zero) return;
        // edges stretch along their length, corners stay as they are
        Span<float> xs = stackalloc float[] { r.xMin, x0, x1, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, y0, y1, r.yMax };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    private void FilledMesh(VertexHelper vh, Sprite s)
    {
        if (_fillAmount <= 0.001f) return;
        var r = DrawingRect(s);
        var uv = s.outerUV;
        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
            float u0 = uv.X, u1 = uv.Z, v0 = uv.Y, v1 = uv.W;
            if (_fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * _fillAmount, du = (u1 - u0) * _fillAmount;
                if (_fillOrigin == (int)OriginHorizontal.Right) { x0 = x1 - w; u0 = u1 - du; }
                else { x1 = x0 + w; u1 = u0 + du; }
            }
            else
            {
                float h = r.height * _fillAmount, dv = (v1 - v0) * _fillAmount;
                if (_fillOrigin == (int)OriginVertical.Top) { y0 = y1 - h; v0 = v1 - dv; }
                else { y1 = y0 + h; v1 = v0 + dv; }
            }
            AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), color, new Vector2(u0, v0), new Vector2(u1, v1));
            return;
        }
        RadialFill(vh, r, uv);
    }

    /// <summary>
    /// A wipe around a centre: the corner (90), the middle of an edge (180) or the centre (360).
    /// The filled part is a fan of triangles from the centre along the rectangle's outline.
    /// </summary>
    private void RadialFill(VertexHelper vh, Rect r, Vector4 uv)
    {
        // the covered angles (degrees, counter-clockwise from +x) are [a0, a1]
        Vector2 centre;
        float a0, a1, filled;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
            {
                var o = (Origin90)_fillOrigin;
                centre = o switch
                {
                    Origin90.BottomLeft => new(r.xMin, r.yMin),
                    Origin90.TopLeft => new(r.xMin, r.yMax),
                    Origin90.TopRight => new(r.xMax, r.yMax),
                    _ => new(r.xMax, r.yMin),
                };
                float span0 = o switch { Origin90.BottomLeft => 0, Origin90.TopLeft => -90, Origin90.TopRight => 180, _ => 90 };
                filled = 90 * _fillAmount;
                (a0, a1) = _fillClockwise ? (span0 + 90 - filled, span0 + 90) : (span0, span0 + filled);
                break;
            }
            case FillMethod.Radial180:
            {
                var o = (Origin180)_fillOrigin;
                centre = o switch
                {
                    Origin180.Bottom => new(r.center.X, r.yMin),
                    Origin180.Left => new(r.xMin, r.center.Y),
                    Origin180.Top => new(r.center.X, r.yMax),
                    _ => new(r.xMax, r.center.Y),
                };
                float span0 = o switch { Origin180.Bottom => 0, Origin180.Left => -90, Origin180.Top => 180, _ => 90 };
                filled = 180 * _fillAmount;
                (a0, a1) = _fillClockwise ? (span0 + 180 - filled, span0 + 180) : (span0, span0 + filled);
                break;
            }
            default:
            {
                centre = r.center;
                float start = (Origin360)_fillOrigin switch { Origin360.Bottom => 270, Origin360.Right => 0, Origin360.Top => 90, _ => 180 };
                filled = 360 * _fillAmount;
                (a0, a1) = _fillClockwise ? (start - filled, start) : (start, start + filled);
                break;
            }
        }
        var outline = new List<float> { a0 };
        // corners crossed between a0 and a1 must be fan points, or the fan would cut them off
        foreach (var corner in new[] { new Vector2(r.xMax, r.yMax), new Vector2(r.xMin, r.yMax), new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin) })
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            float ca = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            for (float k = -720; k <= 720; k += 360)
                if (ca + k > a0 && ca + k < a1) outline.Add(ca + k);
        }
        outline.Add(a1);
        outline.Sort();
        int centreIndex = vh.currentVertCount;
        Color32 c = color;
        vh.AddVert(new Vector3(centre, 0), c, UvAt(centre, r, uv));
        foreach (float a in outline)
        {
            var p = RayToRect(centre, a, r);
            vh.AddVert(new Vector3(p, 0), c, UvAt(p, r, uv));
        }
        for (int i = 1; i < outline.Count; i++) vh.AddTriangle(centreIndex, centreIndex + i, centreIndex + i + 1);
    }

    private static Vector2 UvAt(Vector2 p, Rect r, Vector4 uv)
    {
        float tx = r.width > 0 ? (p.X - r.xMin) / r.width : 0;
        float ty = r.height > 0 ? (p.Y - r.yMin) / r.height : 0;
        return new Vector2(uv.X + (uv.Z - uv.X) * tx, uv.Y + (uv.W - uv.Y) * ty);
    }

    /// <summary>Where a ray from <paramref name="from"/> at an angle (degrees) leaves the rectangle.</summary>
    private static Vector2 RayToRect(Vector2 from, float angleDeg, Rect r)
    {
        float a = angleDeg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - from.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - from.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - from.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - from.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return from + d * t;
    }

    private static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        int i = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0), c, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>With a threshold set, only texels at least that opaque take the raycast.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0) return true;
        if (alphaHitTestMinimumThreshold > 1) return false;
        var s = activeSprite;
        if (s is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = DrawingRect(s);
        if (r.width <= 0 || r.height <= 0) return false;
        float tx = (local.X - r.x) / r.width, ty = (local.Y - r.y) / r.height;
        int px = (int)(s.rect.x + tx * s.rect.width), py = (int)(s.rect.y + ty * s.rect.height);
        return s.texture.GetPixel32(px, py).a / 255f >= alphaHitTestMinimumThreshold;
    }
}
