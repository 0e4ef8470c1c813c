using Nimbus.Engine.Assets;
using System.Numerics;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>
/// Raycasts against the graphics of its canvas: every raycast target under the point that its canvas groups and
/// raycast filters accept, the topmost (last drawn) first.
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster, ISerializedComponent
{
    private readonly List<Graphic> hits = new();
    private static readonly Comparison<Graphic> byDepthDescending = static (a, b) => b.depth.CompareTo(a.depth);

    /// <summary>Skip graphics seen from behind (rotated away from the camera).</summary>
    public bool ignoreReversedGraphics { get; set; } = true;

    private Canvas canvas => GetComponent<Canvas>()!;

    // a nested canvas draws the way its root canvas does
    private RenderMode renderMode => canvas.rootCanvas.renderMode;

    public override Camera? eventCamera
    {
        get
        {
            var root = canvas.rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceOverlay || (root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera is null)) return null;
            return root.worldCamera ?? Camera.main;
        }
    }

    public override int sortOrderPriority => renderMode == RenderMode.ScreenSpaceOverlay ? canvas.sortingOrder : int.MinValue;

    public override int renderOrderPriority => renderMode == RenderMode.ScreenSpaceOverlay ? canvas.rootCanvas.sortingOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (!Object.IsAlive(c) || !c.isActiveAndEnabled) return;
        var graphics = GraphicRegistry.GetGraphicsForCanvas(c);
        if (graphics.Count == 0) return;
        var camera = eventCamera;
        var point = eventData.position;

        hits.Clear();
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.raycastTarget || g.canvasRenderer.cull || g.depth == -1) continue;
            if (!g.ContainsScreenPoint(point, camera)) continue;
            if (camera is not null && camera.WorldToScreenPoint(g.rectTransform.position).Z > camera.farClipPlane) continue;
            if (g.Raycast(point, camera)) hits.Add(g);
        }
        hits.Sort(byDepthDescending);

        foreach (var g in hits)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, g.transform.rotation);
            float distance = 0f;
            Vector3 worldPosition = new(point, 0f);
            if (camera is not null && c.renderMode != RenderMode.ScreenSpaceOverlay)
            {
                var camForward = Vector3.Transform(Vector3.UnitZ, camera.transform.rotation);
                if (ignoreReversedGraphics && Vector3.Dot(camForward, forward) <= 0f) continue;
                var ray = camera.ScreenPointToRay(new Vector3(point, 0f));
                float denom = Vector3.Dot(forward, ray.direction);
                if (MathF.Abs(denom) < 1e-8f) continue;
                distance = Vector3.Dot(forward, g.transform.position - ray.origin) / denom;
                if (distance < 0f) continue;
                worldPosition = ray.GetPoint(distance);
            }
            else if (ignoreReversedGraphics && Vector3.Dot(Vector3.UnitZ, forward) <= 0f) continue;

            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = point,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingLayer = c.sortingLayerID,
                sortingOrder = c.sortingOrder,
                worldPosition = worldPosition,
                worldNormal = -forward,
            });
        }
    }

    private static readonly FieldTable<GraphicRaycaster> Stored = new FieldTable<GraphicRaycaster>()
        .Bool("ignoreReversedGraphics", g => g.ignoreReversedGraphics, (g, v) => g.ignoreReversedGraphics = v);

    public FieldTable storedFields => Stored;
}
