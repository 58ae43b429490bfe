namespace Kestrova.Engine.UI;

/// <summary>The mouse wheel turned over this element; the event's scroll delta holds the notches.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
