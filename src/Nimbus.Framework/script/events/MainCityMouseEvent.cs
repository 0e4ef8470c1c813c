using Nimbus.Engine;
using Nimbus.Engine.EventSystems;

namespace Nimbus.Framework.Script;

/// <summary>
/// On a city building's collider: presses, drags and releases on it go to "SharpCall.onColliderMouseDown",
/// "...Drag" and "...Up" with the building's object, unless the pointer is over UI.
/// </summary>
public sealed class MainCityMouseEvent : MonoBehaviour
{
    private void OnMouseDown() => Forward("SharpCall.onColliderMouseDown");

    private void OnMouseDrag() => Forward("SharpCall.onColliderMouseDrag");

    private void OnMouseUp() => Forward("SharpCall.onColliderMouseUp");

    private void Forward(string function)
    {
        if (!IsPointerOverUI()) LuaHelper.CallLuaMethod(function, gameObject);
    }

    private static bool IsPointerOverUI()
    {
        var events = EventSystem.current;
        if (events is null) return false;
        if (!Application.isMobilePlatform) return events.IsPointerOverGameObject();
        return Input.touchCount > 0 && events.IsPointerOverGameObject(Input.GetTouch(0).fingerId);
    }
}
