using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>
/// Fits a panel's anchors into the screen's safe area horizontally (keeping an edge margin, wider on
/// very wide canvases) and up to the safe area's top; re-applied when the screen turns.
/// </summary>
public sealed class AutoSafeArea : MonoBehaviour
{
    private const float WideCanvasRatio = 1.9f;
    private const float NarrowEdge = 10;

    public bool leftRightAlign = true;
    public RectTransform? rectTransform;
    public Rect lastSafeArea;
    public ScreenOrientation lastOrientation;
    public float preferEdge = 40;
    private int _ratioLarger;

    public override void OnEnable()
    {
        rectTransform = transform as RectTransform;
        ApplySafeArea(rectTransform);
    }

    public override void Update()
    {
        if (Screen.orientation != lastOrientation)
            ApplySafeArea(rectTransform);
    }

    public void ApplySafeArea(RectTransform? safeAreaTransform)
    {
        if (safeAreaTransform == null)
            return;
        Rect pixels = UICanvasPixelRect();
        float w = pixels.width, h = pixels.height;
        if (w <= 0 || h <= 0)
            return;
        Rect safe = Screen.safeArea;
        if (_ratioLarger == 0)
            _ratioLarger = AppConst.CanvasHeight > 0 && AppConst.CanvasWidth / AppConst.CanvasHeight >= WideCanvasRatio ? 1 : -1;
        float edge = _ratioLarger == 1 ? preferEdge : NarrowEdge;

        ScreenOrientation orientation = Screen.orientation;
        float left, right;
        if (orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
        {
            left = Math.Max(safe.xMin, edge);
            right = w - edge;
        }
        else
        {
            left = edge;
            right = Math.Min(safe.xMax, w - edge);
        }
        safeAreaTransform.anchorMin = new Vector2(left / w, 0);
        safeAreaTransform.anchorMax = new Vector2(right / w, safe.yMax / h);
        lastOrientation = orientation;
        Debug.Log("Applied SafeArea:\n Screen.orientation: " + orientation
            + "\n Screen.safeArea.position: " + safe.position
            + "\n Screen.safeArea.size: " + safe.size
            + "\n Screen.width / height: (" + Screen.width + ", " + Screen.height + ")"
            + "\n canvas.pixelRect.size: " + AppConst.CanvasWidth + "," + AppConst.CanvasHeight
            + "\n anchorMin: " + safeAreaTransform.anchorMin
            + "\n anchorMax: " + safeAreaTransform.anchorMax);
    }

    /// <summary>The pixel rectangle of the canvas holding "UICanvas"; the screen when there is none yet.</summary>
    private static Rect UICanvasPixelRect()
    {
        Canvas? canvas = GameObject.Find("UICanvas")?.GetComponentInParent<Canvas>();
        return canvas != null ? canvas.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
    }
}
