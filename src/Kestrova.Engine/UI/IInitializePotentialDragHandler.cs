namespace Kestrova.Engine.UI;

/// <summary>A press landed on this drag handler; a drag may follow (scroll views stop coasting here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
