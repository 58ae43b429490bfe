namespace Kestrova.Engine.UI;

/// <summary>The pointer that went down on this element was released, wherever the release happened.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
