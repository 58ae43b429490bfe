namespace Kestrova.Engine.UI;

/// <summary>The pointer was released after dragging this element.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
