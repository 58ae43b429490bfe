using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// Lets the pointer hit the graphics of the canvas on its object (and of nested canvases without a raycaster of their
/// own). Switch it off to make a whole canvas ignore the pointer while it still draws.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    protected internal override void OnEnable() => UISystem.OrderChanged(this);
    protected internal override void OnDisable() => UISystem.OrderChanged(this);
}
