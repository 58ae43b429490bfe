namespace Kestrova.Engine.UI;

/// <summary>
/// A handler that takes only some of the events its interfaces name (a relay with no drag listeners must not
/// swallow drags meant for a scroll view above it).
/// </summary>
internal interface IPointerEventFilter
{
    bool Accepts(Type handlerInterface);
}
