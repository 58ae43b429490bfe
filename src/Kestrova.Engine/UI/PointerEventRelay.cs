using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// Passes the pointer events of its object on to listeners (content wiring or code): down, up, click, begin-drag,
/// drag and end-drag. It takes drag events only while it has drag listeners, so a relay on a list entry does not
/// steal the drags that should scroll the list.
/// </summary>
public sealed class PointerEventRelay : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEventFilter
{
    public GameEvent<PointerEventData> onPointerDown = new();
    public GameEvent<PointerEventData> onPointerUp = new();
    public GameEvent<PointerEventData> onPointerClick = new();
    public GameEvent<PointerEventData> onBeginDrag = new();
    public GameEvent<PointerEventData> onDrag = new();
    public GameEvent<PointerEventData> onEndDrag = new();

    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke(eventData);
    public void OnPointerClick(PointerEventData eventData) => onPointerClick.Invoke(eventData);
    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => onDrag.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => onEndDrag.Invoke(eventData);

    bool IPointerEventFilter.Accepts(Type handlerInterface)
    {
        if (handlerInterface == typeof(IPointerDownHandler)) return onPointerDown.ListenerCount > 0 || onPointerUp.ListenerCount > 0;
        if (handlerInterface == typeof(IPointerUpHandler)) return onPointerUp.ListenerCount > 0 || onPointerDown.ListenerCount > 0;
        if (handlerInterface == typeof(IPointerClickHandler)) return onPointerClick.ListenerCount > 0;
        bool drags = onBeginDrag.ListenerCount > 0 || onDrag.ListenerCount > 0 || onEndDrag.ListenerCount > 0;
        return drags;
    }
}
