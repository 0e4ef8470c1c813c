using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework;
using Nimbus.Framework.World;

namespace Nimbus.App;

/// <summary>
/// Builds the start-up scene: the cameras, the UI canvas tree with its five layer canvases,
/// the UI-model root, the top UI canvas, and the event-system and sound roots. Every later part
/// of the client parents its objects into this tree.
/// </summary>
public static class FirstScene
{
    /// <summary>The design size of the UI; the canvases scale it to the window.</summary>
    public static Vector2 DesignResolution => new(AppConst.designWidth, AppConst.designHeight);

    /// <summary>Sort orders of the layer canvases under "UICanvas", bottom to top.</summary>
    private static readonly (string name, int order)[] LayerCanvases =
    {
        ("RootCache", 0), ("RootScene", 100), ("RootMain", 200), ("RootForward", 300), ("RootGuide", 400),
    };

    public static void Build()
    {
        LayerName.RegisterRenderLayers();
        int ui = LayerMask.NameToLayer("UI");
        int model = LayerMask.NameToLayer(LayerName.UIModel);
        int topUi = LayerMask.NameToLayer(LayerName.TopUI);

        var cameras = Persistent(new GameObject("Cameras"));
        var uiCamera = AddCamera(cameras, "UICamera", depth: 0, CameraClearFlags.SolidColor, 1 << ui, orthographic: true);
        var modelCamera = AddCamera(cameras, "ModelCamera", depth: 1, CameraClearFlags.Depth, 1 << model, orthographic: false);
        modelCamera.fieldOfView = 30f;
        var topCamera = AddCamera(cameras, "TopUICamera", depth: 2, CameraClearFlags.Depth, 1 << topUi, orthographic: true);

        var root = Persistent(new GameObject("Root"));
        var uiCanvas = AddRootCanvas(root.transform, "UICanvas", uiCamera, ui);
        foreach (var (name, order) in LayerCanvases)
        {
            var layer = AddLayerCanvas(uiCanvas.transform, name, order, ui);
            if (name == "RootForward")
            {
                var httpView = NewRect("HttpView", layer.transform, ui);
                httpView.SetActive(false);
            }
        }

        var uiModel = new GameObject(LayerName.UIModel) { layer = model };
        uiModel.transform.SetParent(root.transform, false);
        // models shown in the UI stand in front of the model camera
        uiModel.transform.position = modelCamera.transform.position + new Vector3(0, 0, 10f);

        var top = AddRootCanvas(root.transform, "TopUICanvas", topCamera, topUi);
        top.sortingOrder = 1000;

        Persistent(new GameObject("EventSystem"));
        Persistent(new GameObject("Sounds"));
    }

    private static GameObject Persistent(GameObject go)
    {
        Nimbus.Engine.Object.DontDestroyOnLoad(go);
        return go;
    }

    private static Camera AddCamera(GameObject parent, string name, float depth, CameraClearFlags clear, int mask, bool orthographic)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        // the cameras look along +Z from well in front of the canvases
        go.transform.localPosition = new Vector3(0, 0, orthographic ? -100f : -1000f);
        var cam = go.AddComponent<Camera>();
        cam.depth = depth;
        cam.clearFlags = clear;
        cam.backgroundColor = Color.black;
        cam.cullingMask = mask;
        cam.orthographic = orthographic;
        cam.orthographicSize = DesignResolution.Y / 2f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 2000f;
        return cam;
    }

    private static Canvas AddRootCanvas(Transform parent, string name, Camera camera, int layer)
    {
        var go = NewRect(name, parent, layer);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 100f;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = DesignResolution;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        return canvas;
    }

    private static Canvas AddLayerCanvas(Transform parent, string name, int order, int layer)
    {
        var go = NewRect(name, parent, layer);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
        return canvas;
    }

    private static GameObject NewRect(string name, Transform parent, int layer)
    {
        var go = new GameObject(name, typeof(RectTransform)) { layer = layer };
        go.transform.SetParent(parent, false);
        return go;
    }
}
