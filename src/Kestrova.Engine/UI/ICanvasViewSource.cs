namespace Kestrova.Engine.UI;

/// <summary>A camera-like component a canvas can be bound to.</summary>
public interface ICanvasViewSource
{
    bool TryGetView(out CanvasView view);
}
