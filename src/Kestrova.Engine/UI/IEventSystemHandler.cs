namespace Kestrova.Engine.UI;

/// <summary>
/// Marks a component that receives pointer events. The event system sends each event to the nearest object, from the
/// hit element up the tree, that has an active and enabled component implementing the event's interface.
/// </summary>
public interface IEventSystemHandler;
