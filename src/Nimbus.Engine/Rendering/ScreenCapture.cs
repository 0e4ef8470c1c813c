namespace Nimbus.Engine.Rendering;

/// <summary>Screenshots of what the window (or a render texture) shows.</summary>
public static class ScreenCapture
{
    /// <summary>The current contents of the window as a new texture.</summary>
    public static Texture2D CaptureScreenshotAsTexture() => Capture(null);

    /// <summary>The current contents of a render texture (null: the window) as a new texture.</summary>
    public static Texture2D Capture(RenderTexture? source)
    {
        var px = Graphics.device.ReadPixels(source, out int w, out int h);
        var t = new Texture2D(Math.Max(1, w), Math.Max(1, h)) { name = "Screenshot" };
        if (px.Length == t.pixels.Length) px.CopyTo(t.pixels, 0);
        t.Apply();
        return t;
    }

    /// <summary>Saves the window's current contents as a PNG file.</summary>
    public static void CaptureScreenshot(string path)
    {
        var t = CaptureScreenshotAsTexture();
        File.WriteAllBytes(path, t.EncodeToPNG());
        Object.Destroy(t);
    }
}
