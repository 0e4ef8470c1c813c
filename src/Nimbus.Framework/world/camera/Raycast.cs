using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework.World;

/// <summary>
/// Picking for the scripts: whether the pointer is over the UI, which world object lies under the
/// pointer on given layers, and the ground height below a point. Main thread only: the UI test's
/// pointer record and result list are shared between calls.
/// </summary>
public static class Raycast
{
    private const float PickDistance = 200f;
    private const float GroundRayTop = 200f;
    private const float GroundRayLength = 500f;

    public static int layerMask;
    public static Vector3 hitPoint;
    private static PointerEventData? eventDataCurrentPosition;
    private static readonly List<RaycastResult> results = new();

    public static void Init() { }

    /// <summary>Whether the mouse (on a desktop) or the first touch (on a phone) is over a UI object.</summary>
    public static bool IsPointerOverGameObject()
    {
        var events = EventSystem.current;
        if (events == null) return false;
        if (!Application.isMobilePlatform) return events.IsPointerOverGameObject();
        if (Input.touchCount == 0) return false;
        var touch = Input.GetTouch(0);
        if (events.IsPointerOverGameObject(touch.fingerId)) return true;
        eventDataCurrentPosition ??= new PointerEventData(events);
        eventDataCurrentPosition.position = touch.position;
        results.Clear();
        events.RaycastAll(eventDataCurrentPosition, results);
        bool any = results.Count > 0;
        results.Clear();
        return any;
    }

    /// <summary>The object under the pointer on the layer named <paramref name="layerName"/>; an unknown name selects layer 31.</summary>
    public static GameObject? GetRayCastObjectWithLayer(Camera? camera, string layerName) =>
        GetRayCastObjectWithLayerMask(camera, LayerBit(layerName));

    /// <summary>The object whose collider on <paramref name="layerMask"/> lies under the pointer within 200 units, unless the UI is in the way.</summary>
    public static GameObject? GetRayCastObjectWithLayerMask(Camera? camera, int layerMask)
    {
        if (camera == null)
        {
            MyLog.LogWarning("GetRayCastObjectWithLayerMask camera is null");
            return null;
        }
        if (IsPointerOverGameObject()) return null;
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        if (!Engine.Physics.Raycast(ray, out var hit, PickDistance, layerMask)) return null;
        hitPoint = hit.point;
        return hit.collider?.gameObject;
    }

    public static float GetGroundPosY(float x, float y, float z, string layerName) => GetGroundPosY(x, y, z, LayerBit(layerName));

    /// <summary>The height of the ground below (x, z) on the layers of <paramref name="layerMask"/>, or <paramref name="y"/> when there is none.</summary>
    public static float GetGroundPosY(float x, float y, float z, int layerMask) =>
        GroundHit(x, z, layerMask, out var point) ? point.Y : y;

    /// <summary>The ground's point below (x, z) on the named layer, or (0, 0, 0) when there is none.</summary>
    public static Vector3 GetGroundHitPos(float x, float y, float z, string layerName) =>
        GroundHit(x, z, LayerBit(layerName), out var point) ? point : Vector3.Zero;

    private static bool GroundHit(float x, float z, int mask, out Vector3 point)
    {
        bool found = Engine.Physics.Raycast(new Vector3(x, GroundRayTop, z), -Vector3.UnitY, out var hit, GroundRayLength, mask);
        point = hit.point;
        return found;
    }

    // the layer number is taken modulo 32 as a shift count, so an unknown name (-1) selects layer 31
    private static int LayerBit(string layerName) => 1 << (LayerMask.NameToLayer(layerName) & 31);
}
