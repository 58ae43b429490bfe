namespace Kestrova.Engine.UI;

/// <summary>The pointer moved past the drag threshold after a press on this element.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
