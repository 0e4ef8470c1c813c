namespace Nimbus.Engine;

/// <summary>
/// Presses of the left mouse button (or the first touch) on colliders, seen through the main camera: the collider
/// under the press gets "OnMouseDown", then "OnMouseDrag" every frame while held, then "OnMouseUp" on release
/// (and "OnMouseUpAsButton" when released over it still).
/// </summary>
internal sealed class ColliderPointer
{
    private Collider? pressed;

    internal void Step(PhysicsWorld world)
    {
        if (Input.GetMouseButtonDown(0))
        {
            pressed = Under(world);
            if (pressed is not null) MessageDispatch.Send(pressed.gameObject, "OnMouseDown", value: null);
        }
        else if (Input.GetMouseButton(0) && Object.IsAlive(pressed)) MessageDispatch.Send(pressed!.gameObject, "OnMouseDrag", value: null);

        if (!Input.GetMouseButtonUp(0) || pressed is null) return;
        var released = pressed;
        pressed = null;
        if (!Object.IsAlive(released)) return;
        MessageDispatch.Send(released.gameObject, "OnMouseUp", value: null);
        if (ReferenceEquals(Under(world), released)) MessageDispatch.Send(released.gameObject, "OnMouseUpAsButton", value: null);
    }

    private static Collider? Under(PhysicsWorld world)
    {
        var camera = Rendering.Camera.main;
        if (camera is null) return null;
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        int mask = camera.cullingMask & Physics.DefaultRaycastLayers;
        return world.Raycast(ray.origin, ray.direction, camera.farClipPlane, mask, QueryTriggerInteraction.UseGlobal, out var hit) ? hit.collider : null;
    }
}
