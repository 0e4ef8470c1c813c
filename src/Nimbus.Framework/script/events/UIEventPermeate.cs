using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.Script;

/// <summary>
/// Makes an overlay transparent to the pointer at one spot: inside a target's rectangle (target mode), or inside
/// a circle around <see cref="center"/> in the overlay's local coordinates (<see cref="is3d"/>), so touches there
/// reach the UI underneath and are caught everywhere else.
/// </summary>
public sealed class UIEventPermeate : MonoBehaviour, ICanvasRaycastFilter
{
    public GameObject? hitGo;
    public bool is3d;
    public Vector2 center;
    public float radius;

    /// <summary>True where the overlay catches the pointer.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!is3d)
        {
            if (!Engine.Object.IsAlive(hitGo) || hitGo!.transform is not RectTransform target) return true;
            return !RectTransformUtility.RectangleContainsScreenPoint(target, sp, eventCamera);
        }
        if (transform is not RectTransform own || !RectTransformUtility.ScreenPointToLocalPointInRectangle(own, sp, eventCamera, out var local)) return true;
        return Vector2.Distance(local, center) > radius;
    }

    public void SetCenterAndRadius(Vector2 point, float value)
    {
        center = point;
        radius = value;
        is3d = true;
    }

    public void SetTarget(GameObject? target)
    {
        hitGo = target;
        is3d = false;
    }

    public void SetDefault()
    {
        is3d = false;
        hitGo = null;
    }
}
