using Engine;

namespace Brickwell;

/// <summary>
/// On an overlay that takes every touch: passes a touch on to <see cref="target"/> when the target lies under the
/// pointer too, so one control stays usable through the overlay.
/// </summary>
public sealed class EventPermeate : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public SceneObject? target;
    public bool canClick = true;
    public Action? action;

    public void OnPointerDown(PointerEventData e) => PassEvent(e, PointerEvents.SendDown);

    public void OnPointerUp(PointerEventData e) => PassEvent(e, PointerEvents.SendUp);

    public void OnPointerClick(PointerEventData e) => PassEvent(e, PointerEvents.SendClick);

    public void PassEvent(PointerEventData e, Func<SceneObject, PointerEventData, bool> send)
    {
        if (!canClick || target is null) return;
        foreach (var hit in ScreenRaycast.RaycastAll(e.position))
        {
            if (!ReferenceEquals(hit.SceneObject, target)) continue;
            send(target, e);
            return;
        }
    }
}
