using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// The render step of a frame: every enabled camera in depth order (world renderers of its
/// culling mask, then the canvases it shows), then the overlay canvases by sort order, then
/// the immediate-mode overlay.
/// </summary>
public static class FrameRenderer
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly ConditionalWeakTable<Canvas, CanvasBatcher> Batchers = new();
        internal readonly List<Camera> CameraOrder = new();
        internal readonly List<Canvas> CanvasOrder = new();
        internal readonly List<Canvas> LayerOrder = new();
        internal readonly List<Renderer> RendererOrder = new();
        internal readonly List<ICameraImageEffect> Effects = new();
        internal readonly DrawOrder RendererSort = new();
        internal Material? _defaultUI;
        internal Material? depthMaterial;
        internal Action<IGraphicsDevice>? overlay;
        internal int lastBatchRebuilds;
    }

    private static State S => EngineRun.Current.frameRenderer;

    private static ConditionalWeakTable<Canvas, CanvasBatcher> Batchers => S.Batchers;
    private static List<Camera> CameraOrder => S.CameraOrder;
    private static List<Canvas> CanvasOrder => S.CanvasOrder;
    private static List<Canvas> LayerOrder => S.LayerOrder;
    private static List<Renderer> RendererOrder => S.RendererOrder;
    private static List<ICameraImageEffect> Effects => S.Effects;
    private static Material? _defaultUI { get => S._defaultUI; set => S._defaultUI = value; }

    /// <summary>Drawn after everything else, in screen pixels (the immediate-mode overlay).</summary>
    public static event Action<IGraphicsDevice>? overlay { add => S.overlay += value; remove => S.overlay -= value; }

    /// <summary>Canvas batch rebuilds in the last frame; zero when no UI changed.</summary>
    public static int lastBatchRebuilds { get => S.lastBatchRebuilds; private set => S.lastBatchRebuilds = value; }

    private static Material DefaultUI => _defaultUI ??= new Material(Shader.Find(Shader.DefaultUIName)!) { name = "Default UI Material" };

    public static void Render(IGraphicsDevice device)
    {
        lastBatchRebuilds = 0;
        Canvas.RaiseWillRender();
        foreach (var c in Canvas.enabledCanvases)
            if (c.isRootCanvas) c.UpdateRootRect();

        device.SetRenderTarget(null);
        CameraOrder.Clear();
        foreach (var cam in Camera.enabledCameras)
            if (cam.isActiveAndEnabled && cam.allowAutoRender) CameraOrder.Add(cam);
        if (CameraOrder.Count == 0) device.Clear(Color.black, true);
        CameraOrder.Sort((a, b) => a.depth.CompareTo(b.depth));
        foreach (var cam in CameraOrder) RenderCamera(cam, device);

        device.SetRenderTarget(null);
        var screen = Matrix4x4.CreateOrthographicOffCenter(0, device.surfaceWidth, 0, device.surfaceHeight, -1000, 1000);
        RootCanvases(null);
        foreach (var root in CanvasOrder) DrawCanvas(root, root.transform.localToWorldMatrix * screen, device);
        S.overlay?.Invoke(device);
    }

    private static bool IsAlive(Object? o) => Object.IsAlive(o);

    /// <summary>World renderers by queue, sorting layer and order, then far to near from the eye (blended geometry composes correctly).</summary>
    internal sealed class DrawOrder
    {
        internal Vector3 eye;
        internal readonly Comparison<Renderer> compare;

        internal DrawOrder() => compare = Compare;

        private int Compare(Renderer a, Renderer b)
        {
            int q = a.drawQueue.CompareTo(b.drawQueue);
            if (q != 0) return q;
            int l = a.sortingLayerValue.CompareTo(b.sortingLayerValue);
            if (l != 0) return l;
            int s = a.sortingOrder.CompareTo(b.sortingOrder);
            if (s != 0) return s;
            return Vector3.DistanceSquared(b.bounds.center, eye).CompareTo(Vector3.DistanceSquared(a.bounds.center, eye));
        }
    }

    /// <summary>
    /// Draws one camera into its target. With image effects on the camera's object the picture is
    /// drawn into a temporary target first and passed through each effect on its way to the target.
    /// </summary>
    internal static void RenderCamera(Camera cam, IGraphicsDevice device)
    {
        cam.gameObject.GetComponents(Effects);
        Effects.RemoveAll(static e => e is Behaviour b && !b.isActiveAndEnabled);
        if (Effects.Count == 0)
        {
            DrawCamera(cam, cam.targetTexture, device);
            return;
        }
        var final = cam.targetTexture;
        int w = final?.width ?? Screen.width, h = final?.height ?? Screen.height;
        var source = RenderTexture.GetTemporary(w, h, 24);
        DrawCamera(cam, source, device);
        // an effect may draw another camera, which refills the list: walk a copy
        int count = Effects.Count;
        var effects = System.Buffers.ArrayPool<ICameraImageEffect>.Shared.Rent(count);
        Effects.CopyTo(effects);
        for (int i = 0; i < count; i++)
        {
            bool last = i == count - 1;
            var destination = last ? final : RenderTexture.GetTemporary(w, h, 0);
            try
            {
                effects[i].OnRenderImage(source, destination);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
            RenderTexture.ReleaseTemporary(source);
            if (destination is null) break;
            source = destination;
        }
        Array.Clear(effects, 0, count);
        System.Buffers.ArrayPool<ICameraImageEffect>.Shared.Return(effects);
        device.SetRenderTarget(null);
    }

    private static void DrawCamera(Camera cam, RenderTexture? target, IGraphicsDevice device)
    {
        Camera.Raise(Camera.onPreCull, cam);
        var vp = cam.viewProjectionMatrix;
        RendererOrder.Clear();
        foreach (var r in Renderer.enabledRenderers)
            if (!r.staticBatched && r.isActiveAndEnabled && ((cam.cullingMask >> r.gameObject.layer) & 1) != 0) RendererOrder.Add(r);
        var order = S.RendererSort;
        order.eye = cam.transform.position;
        RendererOrder.Sort(order.compare);
        Camera.Raise(Camera.onPreRender, cam);
        CameraDepthPass.Render(cam, RendererOrder, vp, device, ref S.depthMaterial);

        device.SetRenderTarget(target);
        bool partial = cam.rect != new Rect(0, 0, 1, 1);
        if (partial) device.SetViewport(cam.pixelRect);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                device.Clear(cam.backgroundColor, true);
                break;
            case CameraClearFlags.Skybox:
                device.Clear(cam.backgroundColor, true);
                if (RenderSettings.skybox is { } sky && Object.IsAlive(sky))
                {
                    device.Blit(Texture2D.whiteTexture, target, sky, 0);
                    if (partial) device.SetViewport(cam.pixelRect);
                }
                break;
            case CameraClearFlags.Depth:
                device.ClearDepth();
                break;
        }
        foreach (var r in RendererOrder) r.Draw(device, cam, vp);

        RootCanvases(cam);
        foreach (var root in CanvasOrder) DrawCanvas(root, root.transform.localToWorldMatrix * vp, device);
        if (partial) device.SetViewport(null);
        Camera.Raise(Camera.onPostRender, cam);
    }

    /// <summary>The root canvases a camera draws, or with none those drawn over the screen, by sort order.</summary>
    private static void RootCanvases(Camera? cam)
    {
        CanvasOrder.Clear();
        foreach (var c in Canvas.enabledCanvases)
            if (c.isActiveAndEnabled && c.isRootCanvas && DrawnBy(c, cam)) CanvasOrder.Add(c);
        StableSortByOrder(CanvasOrder);
    }

    private static bool DrawnBy(Canvas c, Camera? cam) => cam is null
        ? c.renderMode == RenderMode.ScreenSpaceOverlay || (c.renderMode == RenderMode.ScreenSpaceCamera && !IsAlive(c.worldCamera))
        : ((cam.cullingMask >> c.gameObject.layer) & 1) != 0
          && ((c.renderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(c.worldCamera, cam)) || c.renderMode == RenderMode.WorldSpace);

    /// <summary>Insertion sort by sort order: stable, allocation-free, and the lists are short.</summary>
    private static void StableSortByOrder(List<Canvas> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int order = c.sortingOrder, j = i - 1;
            while (j >= 0 && list[j].sortingOrder > order)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    /// <summary>Draws a root canvas and the nested canvases that sort on their own, by sort order.</summary>
    private static void DrawCanvas(Canvas root, Matrix4x4 rootToClip, IGraphicsDevice device)
    {
        LayerOrder.Clear();
        LayerOrder.Add(root);
        foreach (var c in Canvas.enabledCanvases)
            if (c.overrideSorting && !ReferenceEquals(c, root) && c.isActiveAndEnabled && ReferenceEquals(c.rootCanvas, root)) LayerOrder.Add(c);
        if (LayerOrder.Count > 1) StableSortByOrder(LayerOrder);
        foreach (var layer in LayerOrder)
        {
            var batcher = Batchers.GetValue(layer, static c => new CanvasBatcher(c));
            int before = batcher.rebuildCount;
            batcher.Update(layer, root, DefaultUI);
            lastBatchRebuilds += batcher.rebuildCount - before;
            device.DrawUI(batcher.batch, rootToClip);
        }
    }
}
