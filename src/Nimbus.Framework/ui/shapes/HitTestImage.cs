using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>An invisible click area shaped by the 2D polygon collider on the same object.</summary>
public sealed class HitTestImage : Image
{
    private PolygonCollider2D? areaPolygon;

    public PolygonCollider2D? Polygon => areaPolygon ??= GetComponent<PolygonCollider2D>();

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>A click counts where the camera's world point for it (at depth 0) lies inside the polygon.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (Polygon is not { } polygon) return false;
        Vector3 world = eventCamera is not null && IsAlive(eventCamera)
            ? eventCamera.ScreenToWorldPoint(new Vector3(screenPoint, 0))
            : new Vector3(screenPoint, 0);
        return polygon.OverlapPoint(new Vector2(world.X, world.Y));
    }
}
