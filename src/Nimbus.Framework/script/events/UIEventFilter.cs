using Nimbus.Engine;
using Nimbus.Engine.EventSystems;

namespace Nimbus.Framework.Script;

/// <summary>
/// Hands the pointer presses, releases and clicks on its object through to the UI underneath: each event is
/// sent again to the objects under the pointer, nearest first, skipping its own object; with
/// <see cref="isTriggerOneLayer"/> only the first one that takes it. A click goes through as a submit, then a click.
/// </summary>
public sealed class UIEventFilter : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool isTriggerOneLayer = true;
    public readonly List<RaycastResult> results = new();

    public void OnPointerDown(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.pointerDownHandler);

    public void OnPointerUp(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.pointerUpHandler);

    public void OnPointerClick(PointerEventData eventData)
    {
        PassOn(eventData, ExecuteEvents.submitHandler);
        PassOn(eventData, ExecuteEvents.pointerClickHandler);
    }

    private void PassOn<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        var events = EventSystem.current;
        if (events is null) return;
        results.Clear();
        events.RaycastAll(eventData, results);
        foreach (var hit in results)
        {
            if (hit.gameObject is not { } target || target == gameObject) continue;
            var taker = ExecuteEvents.ExecuteHierarchy(target, eventData, handler);
            if (taker is not null && taker != gameObject && isTriggerOneLayer) break;
        }
    }
}
