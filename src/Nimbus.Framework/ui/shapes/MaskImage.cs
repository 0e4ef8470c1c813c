using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>
/// The guide mask of tutorials: a coloured sheet over the panel with a rectangular hole around a target
/// (grown by the offsets), a highlight image over the hole, and clicks let through only at the target.
/// In explicit-bounds mode the scripts give the hole's bounds and clicks pass within a radius of the
/// highlight's pivot.
/// </summary>
public sealed class MaskImage : MaskableGraphic, ICanvasRaycastFilter
{
    private const float SameBounds = 0.00001f;

    private static new readonly FieldTable<MaskImage> Stored = MaskableGraphic.Stored.Extend<MaskImage>()
        .Object<RectTransform>("_target", m => m._target, (m, v) => m._target = v)
        .Object<Image>("_maskImg", m => m._maskImg, (m, v) => m._maskImg = v)
        .Float("offsetX", m => m.offsetX, (m, v) => m.offsetX = v)
        .Float("offsetY", m => m.offsetY, (m, v) => m.offsetY = v)
        .Float("click3DRadius", m => m.click3DRadius, (m, v) => m.click3DRadius = v)
        .Vector3("tTargetMin", m => m.tTargetMin, (m, v) => m.tTargetMin = v)
        .Vector3("tTargetMax", m => m.tTargetMax, (m, v) => m.tTargetMax = v)
        .Vector3("tTarCenter", m => m.tTarCenter, (m, v) => m.tTarCenter = v)
        .Vector3("tTarSize", m => m.tTarSize, (m, v) => m.tTarSize = v)
        .Bool("is3D", m => m.is3D, (m, v) => m.is3D = v);

    public override FieldTable storedFields => Stored;

    public RectTransform? _target;
    public Image? _maskImg;
    public float offsetX = 10;
    public float offsetY = 10;
    public float click3DRadius = 60;
    public Vector3 _targetMin, _targetMax, _tarCenter, _tarSize;
    public Vector3 tTargetMin, tTargetMax, tTarCenter, tTarSize;
    private bool _canRefresh;
    private RectTransform _cacheTrans = null!;
    public GameObject? clone;
    public bool is3D;

    public override void Awake()
    {
        base.Awake();
        _cacheTrans = rectTransform;
        _maskImg ??= transform.Find("MaskImage")?.GetComponent<Image>();
    }

    public override void OnDestroy()
    {
        if (clone != null)
            Destroy(clone);
        base.OnDestroy();
    }

    /// <summary>
    /// Reveals <paramref name="target"/>; with <paramref name="replaceTarget"/> a still copy of its
    /// rectangle is revealed instead, so the hole stays where the target was.
    /// </summary>
    public void SetTarget(RectTransform target, bool replaceTarget)
    {
        _canRefresh = true;
        if (replaceTarget)
        {
            if (clone != null)
                Destroy(clone);
            clone = new GameObject(target.name + "_maskTarget", typeof(RectTransform));
            var copy = (RectTransform)clone.transform;
            copy.SetParent(target.parent, false);
            copy.anchorMin = target.anchorMin;
            copy.anchorMax = target.anchorMax;
            copy.pivot = target.pivot;
            copy.anchoredPosition3D = target.anchoredPosition3D;
            copy.sizeDelta = target.sizeDelta;
            _target = copy;
        }
        else
        {
            _target = target;
        }
        _tarSize = new Vector3(target.rect.width, target.rect.height, 0);
        is3D = false;
        RefreshView();
    }

    /// <summary>Explicit bounds in the mask's own coordinates.</summary>
    public void SetTarget(Vector3 tarMin, Vector3 tarMax, Vector3 tarCenter, Vector3 tarSize)
    {
        tTargetMin = tarMin;
        tTargetMax = tarMax;
        tTarCenter = tarCenter;
        tTarSize = tarSize;
        _canRefresh = true;
        is3D = true;
        RefreshView();
    }

    /// <summary>No hole: the mask covers everything.</summary>
    public void SetDefault()
    {
        is3D = false;
        _target = null;
        _canRefresh = true;
        RefreshView();
    }

    private void RefreshView()
    {
        if (!_canRefresh)
            return;
        _canRefresh = false;
        if (is3D)
        {
            ApplyTarget(tTargetMin, tTargetMax, tTarCenter, tTarSize);
            if (_maskImg != null)
            {
                var size = new Vector2(_tarSize.X + 2 * offsetX, _tarSize.Y + 2 * offsetY);
                PlaceHighlight(size);
                click3DRadius = Math.Min(click3DRadius, Math.Min(size.X, size.Y));
            }
        }
        else if (_target == null)
        {
            ApplyTarget(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
            SetAllDirty();
        }
        else
        {
            (Vector3 min, Vector3 max) = BoundsInMask(_target);
            ApplyTarget(min, max, (min + max) / 2, max - min);
            if (_maskImg != null)
                PlaceHighlight(new Vector2(_tarSize.X + 2 * offsetX, _tarSize.Y + 2 * offsetY));
        }
    }

    private void PlaceHighlight(Vector2 size)
    {
        RectTransform highlight = _maskImg!.rectTransform;
        highlight.anchoredPosition3D = _tarCenter;
        highlight.sizeDelta = size;
    }

    /// <summary>The target's corners in the mask's local coordinates.</summary>
    private (Vector3 min, Vector3 max) BoundsInMask(RectTransform target)
    {
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 corner in corners)
        {
            Vector3 local = _cacheTrans.InverseTransformPoint(corner);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        return (min, max);
    }

    private void ApplyTarget(Vector3 tarMin, Vector3 tarMax, Vector3 tarCenter, Vector3 tarSize)
    {
        if (Vector3.DistanceSquared(tarMin, _targetMin) < SameBounds * SameBounds
            && Vector3.DistanceSquared(tarMax, _targetMax) < SameBounds * SameBounds)
            return;
        _targetMin = tarMin;
        _targetMax = tarMax;
        _tarCenter = tarCenter;
        _tarSize = tarSize;
        SetAllDirty();
    }

    /// <summary>A frame of eight triangles around the hole; without a hole the whole rectangle.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_targetMin == Vector3.Zero && _targetMax == Vector3.Zero)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        Rect r = rectTransform.rect;
        float w = r.width, h = r.height;
        Vector2 pivot = rectTransform.pivot;
        Color32 c = color;
        vh.Clear();
        Span<Vector3> corners =
        [
            new(-pivot.X * w, (1 - pivot.Y) * h, 0), new((1 - pivot.X) * w, (1 - pivot.Y) * h, 0),
            new((1 - pivot.X) * w, -pivot.Y * h, 0), new(-pivot.X * w, -pivot.Y * h, 0),
            new(_targetMin.X - offsetX, _targetMax.Y + offsetY, 0), new(_targetMax.X + offsetX, _targetMax.Y + offsetY, 0),
            new(_targetMax.X + offsetX, _targetMin.Y - offsetY, 0), new(_targetMin.X - offsetX, _targetMin.Y - offsetY, 0),
        ];
        foreach (Vector3 corner in corners)
            vh.AddVert(corner, c, Vector4.Zero);
        vh.AddTriangle(4, 0, 1);
        vh.AddTriangle(4, 1, 5);
        vh.AddTriangle(5, 1, 2);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(6, 2, 3);
        vh.AddTriangle(6, 3, 7);
        vh.AddTriangle(7, 3, 0);
        vh.AddTriangle(7, 0, 4);
    }

    /// <summary>True where the mask blocks the click.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (is3D)
        {
            if (_maskImg == null)
                return true;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_maskImg.rectTransform, screenPoint, eventCamera, out Vector2 local);
            return local.Length() > click3DRadius;
        }
        return _target == null || !RectTransformUtility.RectangleContainsScreenPoint(_target, screenPoint, eventCamera);
    }
}
