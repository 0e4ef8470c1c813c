using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>What a camera renders beside its picture for shaders to read; only <see cref="Depth"/> is drawn.</summary>
[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>A ray with an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A view into the world: perspective or orthographic, looking along its transform's forward
/// axis (+Z), drawing the layers of its culling mask into the window or a render texture.
/// Screen points are in pixels from the bottom-left corner; viewport points run 0..1.
/// </summary>
public sealed class Camera : MonoBehaviour, ISerializedComponent
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<Camera> Enabled = new();
        internal CameraCallback? onPreCull, onPreRender, onPostRender;
    }

    /// <summary>Called for each camera as it draws.</summary>
    public delegate void CameraCallback(Camera cam);

    /// <summary>Before a camera picks what it draws.</summary>
    public static CameraCallback? onPreCull { get => S.onPreCull; set => S.onPreCull = value; }

    /// <summary>Before a camera draws, after it picked what to draw.</summary>
    public static CameraCallback? onPreRender { get => S.onPreRender; set => S.onPreRender = value; }

    /// <summary>After a camera drew its picture (before image effects pass it on).</summary>
    public static CameraCallback? onPostRender { get => S.onPostRender; set => S.onPostRender = value; }

    /// <summary>Runs one of the camera callbacks; a failing one is logged and the frame goes on.</summary>
    internal static void Raise(CameraCallback? callback, Camera cam)
    {
        if (callback is null) return;
        try { callback(cam); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static State S => EngineRun.Current.cameras;

    private static List<Camera> Enabled => S.Enabled;

    public float fieldOfView { get; set; } = 60f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Normalised viewport rectangle on the target.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>When false the camera is rendered only by explicit <see cref="Render"/> calls.</summary>
    public bool allowAutoRender { get; set; } = true;

    /// <summary>
    /// With <see cref="DepthTextureMode.Depth"/> the camera first draws the depth of its opaque renderers (render
    /// queue up to 2500) into a texture of its own pixel size, which shaders then sample as "_CameraDepthTexture"
    /// (see <see cref="FrameRenderer"/>).
    /// </summary>
    public DepthTextureMode depthTextureMode { get; set; }

    /// <summary>The camera's depth texture while it asks for one; it goes with the camera.</summary>
    internal RenderTexture? depthTexture { get; set; }

    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled)
                if (c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static Camera[] allCameras => Enabled.Where(c => c.isActiveAndEnabled).ToArray();
    public static int allCamerasCount => Enabled.Count;

    internal static List<Camera> enabledCameras => Enabled;

    private static readonly FieldTable<Camera> Stored = new FieldTable<Camera>()
        .Float("fieldOfView", c => c.fieldOfView, (c, v) => c.fieldOfView = v)
        .Bool("orthographic", c => c.orthographic, (c, v) => c.orthographic = v)
        .Float("orthographicSize", c => c.orthographicSize, (c, v) => c.orthographicSize = v)
        .Float("nearClipPlane", c => c.nearClipPlane, (c, v) => c.nearClipPlane = v)
        .Float("farClipPlane", c => c.farClipPlane, (c, v) => c.farClipPlane = v)
        .Float("depth", c => c.depth, (c, v) => c.depth = v)
        .Int("cullingMask", c => c.cullingMask, (c, v) => c.cullingMask = v)
        .Enum("clearFlags", c => c.clearFlags, (c, v) => c.clearFlags = v)
        .Color("backgroundColor", c => c.backgroundColor, (c, v) => c.backgroundColor = v)
        .Object<RenderTexture>("targetTexture", c => c.targetTexture, (c, v) => c.targetTexture = v)
        .Rect("rect", c => c.rect, (c, v) => c.rect = v)
        .Enum("depthTextureMode", c => c.depthTextureMode, (c, v) => c.depthTextureMode = v);

    public FieldTable storedFields => Stored;

    public override void OnEnable() { if (!Enabled.Contains(this)) Enabled.Add(this); }
    public override void OnDisable() => Enabled.Remove(this);

    public override void OnDestroy()
    {
        if (depthTexture is not null) Destroy(depthTexture);
        depthTexture = null;
    }

    private int targetWidth => targetTexture?.width ?? Screen.width;
    private int targetHeight => targetTexture?.height ?? Screen.height;

    public int pixelWidth => Math.Max(1, (int)(rect.width * targetWidth));
    public int pixelHeight => Math.Max(1, (int)(rect.height * targetHeight));
    public Rect pixelRect => new(rect.x * targetWidth, rect.y * targetHeight, pixelWidth, pixelHeight);
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>World to camera space; camera space looks along +Z with +Y up.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (depth -1 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            // the matrices below look down -Z; flip Z so that +Z is forward
            var flip = Matrix4x4.CreateScale(1, 1, -1);
            var p = orthographic
                ? Matrix4x4.CreateOrthographic(orthographicSize * 2f * aspect, orthographicSize * 2f, nearClipPlane, farClipPlane)
                : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, aspect, nearClipPlane, farClipPlane);
            // System.Numerics maps depth to 0..1; GL wants -1..1
            var toGl = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
            return flip * p * toGl;
        }
    }

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var cam = Vector3.Transform(position, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return ViewportToScreenPoint(v);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = pixelRect;
        return new Vector3((p.X - r.x) / r.width, (p.Y - r.y) / r.height, p.Z);
    }

    /// <summary>The world point at distance z (along the view axis) under a viewport point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float nx = v.X * 2f - 1f, ny = v.Y * 2f - 1f;
        Vector3 camPoint;
        if (orthographic)
        {
            camPoint = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, v.Z);
        }
        else
        {
            float halfH = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f) * v.Z;
            camPoint = new Vector3(nx * halfH * aspect, ny * halfH, v.Z);
        }
        var t = transform;
        return t.position + Vector3.Transform(camPoint, t.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    public Ray ViewportPointToRay(Vector3 v)
    {
        if (orthographic)
        {
            var origin = ViewportToWorldPoint(new Vector3(v.X, v.Y, nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        var far = ViewportToWorldPoint(new Vector3(v.X, v.Y, 1f));
        var o = transform.position;
        return new Ray(o, Vector3.Normalize(far - o));
    }

    public Ray ScreenPointToRay(Vector3 p) => ViewportPointToRay(ScreenToViewportPoint(p));

    /// <summary>Draws this camera now, into its target; the frame renderer does the same for every enabled camera.</summary>
    public void Render() => FrameRenderer.RenderCamera(this, Graphics.device);
}
