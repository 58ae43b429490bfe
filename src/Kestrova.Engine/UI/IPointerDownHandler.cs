namespace Kestrova.Engine.UI;

/// <summary>The pointer went down over this element (or a child without a down handler of its own).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
