using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.World;

/// <summary>
/// Knows the fixed root objects, canvases and cameras of the start-up scene: parents new objects
/// into the right layer, sets render layers recursively and converts positions between the world,
/// the UI canvas and the UI-model camera. Computes the logical canvas size once at start.
/// </summary>
public sealed class SceneLayer : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal SceneLayer? instance;
    }

    private static State S => Client.Current.sceneLayer;

    public static SceneLayer? instance { get => S.instance; set => S.instance = value; }

    public Canvas? rootCanvas;
    public Canvas? cacheCanvas;
    public Canvas? sceneCanvas;
    public Canvas? uiCanvas;
    public Canvas? forwardCanvas;
    public Canvas? rootGuideCanvas;
    public Canvas? topUICanvas;
    public GameObject? topUIGo;
    public RectTransform? topUITransform;
    public RectTransform? rootParent;
    public Transform? cacheParent;
    public RectTransform? sceneParent;
    public RectTransform? uiParent;
    public Transform? forwardParent;
    public Transform? uiModelParent;
    public Transform? rootGuideParent;
    public Camera? uiCamera;
    public Camera? topUICamera;
    public GameObject? topUICameraGo;
    public Camera? uiModelCamera;
    public GameObject? soundRoot;
    /// <summary>The game's audio mixer; stays empty while the engine has no audio mixing.</summary>
    public Nimbus.Engine.Object? audioMixer;
    public Dictionary<string, Transform> layers = new();

    public override void Awake()
    {
        instance = this;
        layers = new Dictionary<string, Transform>();
        InitLayer();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void InitLayer()
    {
        var uiCanvasGo = GameObject.Find("UICanvas")!;
        rootCanvas = uiCanvasGo.GetComponent<Canvas>();
        rootParent = (RectTransform)uiCanvasGo.transform;
        var cache = GameObject.Find("RootCache")!;
        cacheCanvas = cache.GetComponent<Canvas>();
        cacheParent = cache.transform;
        var scene = GameObject.Find("RootScene")!;
        sceneCanvas = scene.GetComponent<Canvas>();
        sceneParent = (RectTransform)scene.transform;
        var main = GameObject.Find("RootMain")!;
        uiCanvas = main.GetComponent<Canvas>();
        uiParent = (RectTransform)main.transform;
        uiCamera = GameObject.Find("UICamera")!.GetComponent<Camera>();
        var forward = GameObject.Find("RootForward")!;
        forwardCanvas = forward.GetComponent<Canvas>();
        forwardParent = forward.transform;
        uiModelParent = GameObject.Find("UIModel")!.transform;
        uiModelCamera = GameObject.Find("ModelCamera")!.GetComponent<Camera>();
        var guide = GameObject.Find("RootGuide")!;
        rootGuideCanvas = guide.GetComponent<Canvas>();
        rootGuideParent = guide.transform;
        topUICameraGo = GameObject.Find("TopUICamera");
        topUICamera = topUICameraGo!.GetComponent<Camera>();
        topUIGo = GameObject.Find("TopUICanvas");
        topUICanvas = topUIGo!.GetComponent<Canvas>();
        topUITransform = (RectTransform)topUIGo.transform;
        soundRoot = GameObject.Find("Sounds");

        layers[LayerName.SceneUI] = sceneParent;
        layers[LayerName.UI] = uiParent;
        layers[LayerName.Forward] = forwardParent;
        layers[LayerName.UIModel] = uiModelParent;
        layers[LayerName.Guide] = rootGuideParent;

        InitCanvas();
        SetTopUIActive(false);
    }

    /// <summary>Works out the logical canvas size from the screen and the design size, into the configuration.</summary>
    public void InitCanvas()
    {
        var forward = GameObject.Find("RootForward")!;
        var scaler = forward.GetComponentInParent<CanvasScaler>(true)!;
        float refX = scaler.referenceResolution.X, refY = scaler.referenceResolution.Y;
        AppConst.screenWidth = Screen.width;
        AppConst.screenHeight = Screen.height;
        float scale = MathF.Min(AppConst.screenWidth / refX, AppConst.screenHeight / refY);
        AppConst.CanvasWidth = AppConst.screenWidth / scale;
        AppConst.CanvasHeight = AppConst.screenHeight / scale;
        MyLog.Log(string.Format("InitCanvas sw={0},sh={1},resolux={2},resoluy={3},scale={4},canvasw={5},canvasy={6}",
            AppConst.screenWidth, AppConst.screenHeight, refX, refY, scale, AppConst.CanvasWidth, AppConst.CanvasHeight));
    }

    public void SetTopUIActive(bool active)
    {
        topUICameraGo?.SetActive(active);
        topUIGo?.SetActive(active);
    }

    public void AddChild(Transform? child, string layerName, bool worldPositionStays)
    {
        if (child is null || !IsAlive(child))
        {
            MyLog.LogError("child is null.");
            return;
        }
        if (layerName is null || !layers.TryGetValue(layerName, out var parent))
        {
            MyLog.LogError(string.Format("layer is not found.name = {0}", layerName));
            return;
        }
        child.SetParent(parent, worldPositionStays);
    }

    public void SetLayer(GameObject go, string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return;
        SetLayer(go, LayerMask.NameToLayer(layerName));
    }

    /// <summary>
    /// Sets the render layer of <paramref name="go"/> and its subtree, skipping subtrees whose root
    /// already has the layer or carries <see cref="KeepLayer"/>. A layer outside 0..31 (an unknown
    /// name) changes nothing.
    /// </summary>
    public void SetLayer(GameObject? go, int layer)
    {
        if (go is null || !IsAlive(go)) return;
        if (layer is < 0 or > 31)
        {
            MyLog.LogWarning("SetLayer: no render layer " + layer);
            return;
        }
        SetLayerRecursive(go, layer);
    }

    private static void SetLayerRecursive(GameObject go, int layer)
    {
        if (go.layer == layer || go.GetComponent<KeepLayer>() is not null) return;
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursive(t.GetChild(i).gameObject, layer);
    }

    public Vector3 UIPosToModelPos(Transform trans, float zplane) => UIPosToModelPos(trans.position, zplane);

    /// <summary>The point at depth <paramref name="zplane"/> of the model camera that shows over the UI point.</summary>
    public Vector3 UIPosToModelPos(Vector3 worldPos, float zplane)
    {
        var screen = uiCamera!.WorldToScreenPoint(worldPos);
        screen.Z = zplane;
        return uiModelCamera!.ScreenToWorldPoint(screen);
    }

    public Vector2 WorldToUICanvasPosition(Camera camera, Transform transform) => WorldToCanvasPosition(rootParent!, camera, transform.position);

    public Vector2 WorldToUICanvasPosition(Camera camera, Vector3 position) => WorldToCanvasPosition(rootParent!, camera, position);

    /// <summary>A world point as seen by <paramref name="camera"/>, in the local coordinates of a canvas rectangle.</summary>
    public Vector2 WorldToCanvasPosition(RectTransform canvasRectTransform, Camera camera, Vector3 position)
    {
        var v = camera.WorldToViewportPoint(position);
        var size = canvasRectTransform.rect.size;
        var pivot = canvasRectTransform.pivot;
        return new Vector2(v.X * size.X - size.X * pivot.X, v.Y * size.Y - size.Y * pivot.Y);
    }

    /// <summary>Makes <paramref name="rt"/> fill its parent.</summary>
    public static void ResizeCovered(RectTransform rt)
    {
        rt.localScale = Vector3.One;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    /// <summary>
    /// The collider's world bounds projected onto the UI canvas: (x-min, y-min, x-max, y-max) over the box's
    /// eight corners, ordered even when the camera mirrors an axis.
    /// </summary>
    public Vector4 ColliderBoundsToUICanvasPosition(BoxCollider box, Camera camera)
    {
        var bounds = box.bounds;
        return ColliderBoundsToUICanvasPosition(bounds.min, bounds.max, camera);
    }

    /// <summary>World bounds given by their minimum and maximum corners, projected as above.</summary>
    public Vector4 ColliderBoundsToUICanvasPosition(Vector3 boundsMin, Vector3 boundsMax, Camera camera)
    {
        var low = new Vector2(float.PositiveInfinity);
        var high = new Vector2(float.NegativeInfinity);
        for (int corner = 0; corner < 8; corner++)
        {
            var world = new Vector3(
                (corner & 1) == 0 ? boundsMin.X : boundsMax.X,
                (corner & 2) == 0 ? boundsMin.Y : boundsMax.Y,
                (corner & 4) == 0 ? boundsMin.Z : boundsMax.Z);
            var onCanvas = WorldToCanvasPosition(rootParent!, camera, world);
            low = Vector2.Min(low, onCanvas);
            high = Vector2.Max(high, onCanvas);
        }
        return new Vector4(low.X, low.Y, high.X, high.Y);
    }
}
