using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.World;
using Nimbus.Lua;

namespace Nimbus.Framework.UI;

/// <summary>
/// Static UI helpers for the scripts: anchors, positions, sizes, grey filter, layout and bounds. A
/// missing target makes a call do nothing.
/// </summary>
public static class UIHelper
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal Material? grayMat;
    }

    private static State S => Client.Current.uiHelper;

    private const string GrayShaderName = "Nimbus/UI/GrayImage";

    private static Material? grayMat { get => S.grayMat; set => S.grayMat = value; }

    /// <summary>The shared grey material, created on first use; scripts may replace it.</summary>
    public static Material GrayMat
    {
        get => grayMat ??= new Material(Shader.Find(GrayShaderName) ?? Shader.Register(GrayShaderName)) { name = GrayShaderName };
        set => grayMat = value;
    }

    /// <summary>Fills the parent: anchors (0, 0)–(1, 1), no offsets.</summary>
    public static void SetAnchorCovered(RectTransform? rt)
    {
        if (rt == null)
            return;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    public static void SetAnchorMin(RectTransform? rect, float x, float y)
    {
        if (rect != null)
            rect.anchorMin = new Vector2(x, y);
    }

    public static void SetAnchorMax(RectTransform? rect, float x, float y)
    {
        if (rect != null)
            rect.anchorMax = new Vector2(x, y);
    }

    /// <summary>vertical 1 sets the height, 0 the width, each only when it differs; other values do nothing.</summary>
    public static void SetSizeWithCurrentAnchors(RectTransform? rect, int vertical, float size)
    {
        if (rect == null || vertical is not (0 or 1))
            return;
        Vector2 current = rect.rect.size;
        if ((vertical == 1 ? current.Y : current.X) != size)
            rect.SetSizeWithCurrentAnchors(vertical == 1 ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, size);
    }

    /// <summary>Edges numbered as the UI toolkit numbers them: 0 left, 1 right, 2 top, 3 bottom.</summary>
    public static void SetInsetAndSizeFromParentEdge(RectTransform? rect, int edge, float insert, float size)
    {
        if (rect != null && Enum.IsDefined((RectTransform.Edge)edge))
            rect.SetInsetAndSizeFromParentEdge((RectTransform.Edge)edge, insert, size);
    }

    public static void SetAnchoredPosition3D(RectTransform? rect, float x, float y, float z)
    {
        if (rect != null)
            rect.anchoredPosition3D = new Vector3(x, y, z);
    }

    public static void SetAnchoredPositionX(GameObject? go, float x) => ChangeAnchoredPosition(go, p => p with { X = x });

    public static void SetAnchoredPositionY(GameObject? go, float y) => ChangeAnchoredPosition(go, p => p with { Y = y });

    public static void SetAnchoredPositionZ(GameObject? go, float z) => ChangeAnchoredPosition(go, p => p with { Z = z });

    private static void ChangeAnchoredPosition(GameObject? go, Func<Vector3, Vector3> change)
    {
        if (go != null && go.transform is RectTransform rect)
            rect.anchoredPosition3D = change(rect.anchoredPosition3D);
    }

    public static void SetAnchoredPosition(RectTransform? rect, Vector2 pos)
    {
        if (rect != null)
            rect.anchoredPosition = pos;
    }

    /// <summary>One smooth-damp step of x and y towards <paramref name="vec2"/>, each starting from speed 0.</summary>
    public static void SetAnchoredPositionInSmoothDamp(RectTransform? tran, Vector2 vec2, float smoothTime)
    {
        if (tran == null)
            return;
        Vector2 at = tran.anchoredPosition;
        float vx = 0, vy = 0;
        tran.anchoredPosition = new Vector2(
            Mathf.SmoothDamp(at.X, vec2.X, ref vx, smoothTime, float.PositiveInfinity, Time.deltaTime),
            Mathf.SmoothDamp(at.Y, vec2.Y, ref vy, smoothTime, float.PositiveInfinity, Time.deltaTime));
    }

    public static void SetLocalScale(RectTransform? rect, float sx, float sy, float sz)
    {
        if (rect != null)
            rect.localScale = new Vector3(sx, sy, sz);
    }

    /// <summary>Puts a UI element over a scene object as the camera sees it.</summary>
    public static void SetUiPosBy3DTag(RectTransform? rect, Camera? camera, Transform? tag)
    {
        if (rect == null || camera == null || tag == null || SceneLayer.instance == null)
            return;
        rect.anchoredPosition = SceneLayer.instance.WorldToUICanvasPosition(camera, tag);
    }

    /// <summary>Replaces the options by the strings of a script array, one by one; the first also becomes the caption.</summary>
    public static void AddDropdownOptions(Dropdown? dropdown, LuaTable? strList)
    {
        if (dropdown == null || strList == null)
            return;
        dropdown.ClearOptions();
        List<string> texts = Strings(strList);
        foreach (string text in texts)
            dropdown.options.Add(new Dropdown.OptionData(text));
        if (texts.Count > 0 && dropdown.captionText != null)
            dropdown.captionText.text = texts[0];
    }

    /// <summary>Replaces the options by the strings of a script array as a whole; the dropdown shows its own caption.</summary>
    public static void SetDropdownOptions(Dropdown? dropdown, LuaTable? strList)
    {
        if (dropdown == null || strList == null)
            return;
        dropdown.ClearOptions();
        dropdown.options = Strings(strList).Select(text => new Dropdown.OptionData(text)).ToList();
    }

    /// <summary>The script array from index 1 to its length.</summary>
    private static List<string> Strings(LuaTable list)
    {
        var texts = new List<string>(list.Length);
        for (int i = 1; i <= list.Length; i++)
            texts.Add(list.Get<string>(i) ?? "");
        return texts;
    }

    /// <summary>Points the guide mask on <paramref name="go"/> at the target's rectangle.</summary>
    public static void SetGuideMaskTarget(GameObject? go, GameObject? target, bool replaceTarget)
    {
        if (go?.GetComponent<MaskImage>() is { } mask && target?.transform is RectTransform rect)
            mask.SetTarget(rect, replaceTarget);
    }

    /// <summary>Explicit bounds of the guide mask's hole from (x-min, y-min, x-max, y-max).</summary>
    public static void SetGuideMaskSize(GameObject? go, Vector4 minmax)
    {
        if (go?.GetComponent<MaskImage>() is not { } mask)
            return;
        var min = new Vector3(minmax.X, minmax.Y, 0);
        var max = new Vector3(minmax.Z, minmax.W, 0);
        mask.SetTarget(min, max, (min + max) / 2, max - min);
    }

    public static void SetGuideMaskDefault(GameObject? go) => go?.GetComponent<MaskImage>()?.SetDefault();

    public static void SetGuideMaskColor(GameObject? go, Color color)
    {
        if (go?.GetComponent<MaskImage>() is { } mask)
            mask.color = color;
    }

    /// <summary>Grey material on the image, or back to the default UI material.</summary>
    public static void SetGreyFilterForImage(Image? img, bool isGrey)
    {
        if (img != null)
            img.material = isGrey ? GrayMat : null!;
    }

    /// <summary>The grey filter on the button's image, and with <paramref name="isSetChildText"/> on every active text below it.</summary>
    public static void SetGreyFilterForButton(Button? btn, bool isGrey, bool isSetChildText)
    {
        if (btn == null)
            return;
        SetGreyFilterForImage(btn.image, isGrey);
        if (!isSetChildText)
            return;
        foreach (Text text in btn.GetComponentsInChildren<Text>(false))
            text.material = isGrey ? GrayMat : null!;
    }

    /// <summary>Runs the vertical pass of the object's vertical layout group and content-size fitter, then rebuilds its layout at once.</summary>
    public static void SetVerticalLayoutGroupAutoHeight(Transform? trans)
    {
        if (trans == null)
            return;
        trans.GetComponent<VerticalLayoutGroup>()?.SetLayoutVertical();
        trans.GetComponent<ContentSizeFitter>()?.SetLayoutVertical();
        if (trans is RectTransform rect)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    public static void SetLayoutPadding(LayoutGroup? group, int left, int right, int top, int bottom)
    {
        if (group != null)
            group.padding = new RectOffset(left, right, top, bottom);
    }

    /// <summary>Alignment numbered as the UI toolkit numbers text anchors (0 upper left … 8 lower right).</summary>
    public static void SetTextAlignment(Text? text, int ty)
    {
        if (text != null && Enum.IsDefined((TextAnchor)ty))
            text.alignment = (TextAnchor)ty;
    }

    /// <summary>
    /// The size of the content below <paramref name="mRect"/>: the extent, in its own coordinates, of the
    /// world corners of every descendant whose own active flag is set (an inactive child hides its
    /// subtree). The maxima start at 0, so the extent always reaches the pivot; with no such descendant
    /// the answer is (-99999, -99999).
    /// </summary>
    public static Vector2 GetRectBound(RectTransform? mRect)
    {
        if (mRect == null)
            return Vector2.Zero;
        var min = new Vector2(99999, 99999);
        var max = Vector2.Zero;
        var corners = new Vector3[4];
        Widen(mRect, mRect, corners, ref min, ref max);
        return max - min;
    }

    private static void Widen(RectTransform root, Transform parent, Vector3[] corners, ref Vector2 min, ref Vector2 max)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (!child.gameObject.activeSelf)
                continue;
            if (child is RectTransform rect)
            {
                rect.GetWorldCorners(corners);
                foreach (Vector3 corner in corners)
                {
                    Vector3 local = root.InverseTransformPoint(corner);
                    min = Vector2.Min(min, new Vector2(local.X, local.Y));
                    max = Vector2.Max(max, new Vector2(local.X, local.Y));
                }
            }
            Widen(root, child, corners, ref min, ref max);
        }
    }
}
