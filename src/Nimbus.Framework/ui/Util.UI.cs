using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.Json;
using Nimbus.Framework.UI;
using Nimbus.Framework.World;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Framework;

public static partial class Util
{
    /// <summary>The scene object of that name, or null.</summary>
    public static GameObject? SceneChild(string childName) => GameObject.Find(childName);

    /// <summary>The object at <paramref name="childPath"/> below <paramref name="go"/>, or null.</summary>
    public static GameObject? Child(GameObject? go, string childPath)
    {
        if (go == null)
        {
            MyLog.LogError("go==nil in Child function:" + childPath);
            return null;
        }
        return go.transform.Find(childPath)?.gameObject;
    }

    public static GameObject? Child(Transform? tran, string childPath) => Child(tran?.gameObject, childPath);

    public static Transform? ChildT(GameObject? go, string childPath)
    {
        if (go == null)
        {
            MyLog.LogError("go==nil in Child function");
            return null;
        }
        return go.transform.Find(childPath);
    }

    public static Transform? ChildT(Transform? tran, string childPath) => ChildT(tran?.gameObject, childPath);

    /// <summary>Depth first: the path lookup, then each child in order, recursively.</summary>
    public static Transform? FindChildLoop(Transform? transform, string childName)
    {
        if (transform == null || string.IsNullOrEmpty(childName))
            return null;
        Transform? found = transform.Find(childName);
        if (found != null)
            return found;
        for (int i = 0; i < transform.childCount; i++)
        {
            found = FindChildLoop(transform.GetChild(i), childName);
            if (found != null)
                return found;
        }
        return null;
    }

    public static Component? GetComponent(GameObject? go, Type type, bool addIfNotExist)
    {
        if (go == null)
            return null;
        Component? component = go.GetComponent(type);
        return component == null && addIfNotExist ? go.AddComponent(type) : component;
    }

    public static T? GetComponent<T>(GameObject? go, bool addIfNotExsit) where T : Component =>
        GetComponent(go, typeof(T), addIfNotExsit) as T;

    public static void AddChild(Transform? parent, Transform? child, bool worldPositionStays)
    {
        if (parent == null || child == null)
        {
            MyLog.LogError("parent or child is null.");
            return;
        }
        child.SetParent(parent, worldPositionStays);
    }

    /// <summary>Sizes an image to cover the canvas while keeping its aspect.</summary>
    public static void AutoResizeImage(RectTransform? rt)
    {
        if (rt == null)
            return;
        Vector2 size = rt.sizeDelta;
        float t1 = size.X / size.Y;
        float t2 = (float)AppConst.screenWidth / AppConst.screenHeight;
        MyLog.Log(string.Format("AutoResizeImage deltax={0},deltay={1},sw={2},sh={3},t1={4},t2={5},canvasw={6},canvash={7}  {8}",
            size.X, size.Y, Screen.width, Screen.height, t1, t2, AppConst.CanvasWidth, AppConst.CanvasHeight, rt.name));
        rt.sizeDelta = t1 > t2
            ? new Vector2(t1 * AppConst.CanvasHeight, AppConst.CanvasHeight)
            : new Vector2(AppConst.CanvasWidth, AppConst.CanvasWidth / t1);
        MyLog.Log(string.Format("safearea = {0} AutoResizeImage2 {1} {2}", Screen.safeArea.size, rt.sizeDelta, rt.name));
    }

    /// <summary>Empties every text below <paramref name="obj"/>, inactive ones included.</summary>
    public static void ClearText(GameObject? obj)
    {
        if (obj == null)
            return;
        foreach (Text text in obj.GetComponentsInChildren<Text>(true))
        {
            if (!string.IsNullOrEmpty(text.text))
                text.text = "";
        }
    }

    /// <summary>Turns escapes such as \n, \t and \u followed by four hex digits into their characters.</summary>
    public static string ConvertRichText(string? str)
    {
        if (string.IsNullOrEmpty(str))
            return "";
        try
        {
            return Regex.Unescape(str);
        }
        catch (ArgumentException)
        {
            // An unknown or unfinished escape: the text stays as written.
            return str;
        }
    }

    public static float GetAxisScrollWheel() => Input.mouseScrollDelta.Y;

    /// <summary>
    /// Whether post effects may render into floating-point colour targets. The engine's render targets
    /// are 8-bit RGBA only, so the device has no HDR format to offer.
    /// </summary>
    public static bool CheckForHDRSupport() => false;

    public static string FormatNum2(double num) => num.ToString("f2", CultureInfo.InvariantCulture);

    /// <summary>Puts a UI element over a scene object as the camera sees it, moved by an offset.</summary>
    public static void syncUIPosFrom3DReference(RectTransform? rectTransform, Camera? camera, Transform? reference, float offsetX, float offsetY)
    {
        if (rectTransform == null || camera == null || reference == null || SceneLayer.instance == null)
            return;
        rectTransform.anchoredPosition = SceneLayer.instance.WorldToUICanvasPosition(camera, reference) + new Vector2(offsetX, offsetY);
    }

    /// <summary>A curve from its JSON text; null, with an error line, when the text is not a curve.</summary>
    public static AnimationCurve? JsonToAnimationCurve(string jsonText)
    {
        try
        {
            IJsonNode root = MyJson.Parse(jsonText) ?? throw new FormatException("not JSON");
            return AnimationCurveParser.parseCurve(root.asDict());
        }
        catch (Exception e)
        {
            MyLog.LogError("JsonToAnimationCurve err:" + e.Message + "," + jsonText);
            return null;
        }
    }

    public static void CaptureShot(string picName) => ScreenCapture.CaptureScreenshot(picName);

    public static Texture2D CaptureShot2Tex() => ScreenCapture.CaptureScreenshotAsTexture();

    /// <summary>
    /// Saves the pixels of a screen rectangle (in pixels from the bottom-left) as a PNG file; the part of
    /// the rectangle outside the screen stays transparent. A failure is logged.
    /// </summary>
    public static void CaptureShotArea(Rect rect, string picPath, TextureFormat textureFormat)
    {
        try
        {
            int x = (int)rect.x, y = (int)rect.y, w = (int)rect.width, h = (int)rect.height;
            Texture2D screen = ScreenCapture.CaptureScreenshotAsTexture();
            var area = new Texture2D(w, h, textureFormat);
            Color32[] from = screen.GetPixels32();
            var pixels = new Color32[w * h];
            for (int row = 0; row < h; row++)
            {
                int sy = y + row;
                if (sy < 0 || sy >= screen.height)
                    continue;
                int sx0 = Math.Max(0, x), sx1 = Math.Min(screen.width, x + w);
                if (sx1 > sx0)
                    Array.Copy(from, sy * screen.width + sx0, pixels, row * w + (sx0 - x), sx1 - sx0);
            }
            area.SetPixels32(pixels);
            area.Apply();
            File.WriteAllBytes(picPath, area.EncodeToPNG());
            Object.Destroy(screen);
            Object.Destroy(area);
        }
        catch (Exception e)
        {
            MyLog.LogError(e.Message);
        }
    }
}
