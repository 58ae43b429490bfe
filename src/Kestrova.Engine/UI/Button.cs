using Kestrova.Engine.Events;

namespace Kestrova.Engine.UI;

/// <summary>
/// A pressable control: a click (press and release over it, no drag) raises <see cref="onClick"/> while it is
/// interactable and enabled. It shows pressed, highlighted and disabled states on its target graphic.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public GameEvent onClick = new();

    public GameEvent OnClick => onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code, as if the player had (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
