using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Gameplay;

/// <summary>
/// The full-screen input surface above the level: a press and its release reach the launcher, which reads the pointer
/// position itself.
/// </summary>
public sealed class PlayerGameAction : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
        if (Player.Instance.IsAlive()) Player.Instance.ButtonDownGameAction();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Player.Instance.IsAlive()) Player.Instance.ButtonUpGameAction();
    }
}
