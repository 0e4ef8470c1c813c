using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>Conversions between screen points and rectangle transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen position of a world point; without a camera the world is the screen (overlay canvases).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null || !Object.IsAlive(cam)) return new Vector2(worldPoint.X, worldPoint.Y);
        var p = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where the ray through a screen point meets the plane of <paramref name="rect"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        var planeNormal = Vector3.Transform(-Vector3.UnitZ, rect.rotation);
        var planePoint = rect.position;
        Vector3 origin, dir;
        if (cam is null || !Object.IsAlive(cam))
        {
            origin = new Vector3(screenPoint, -1000f);
            dir = Vector3.UnitZ;
        }
        else
        {
            var ray = cam.ScreenPointToRay(new Vector3(screenPoint, 0));
            origin = ray.origin;
            dir = ray.direction;
        }
        float denom = Vector3.Dot(planeNormal, dir);
        if (MathF.Abs(denom) < 1e-8f)
        {
            worldPoint = Vector3.Zero;
            return false;
        }
        float t = Vector3.Dot(planePoint - origin, planeNormal) / denom;
        worldPoint = origin + dir * t;
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        var r = rect.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }
}
