using Kestrova.Engine.UI;

namespace Kestrova.UI;

/// <summary>An invisible UI element: it draws nothing but catches touches over its rectangle, so an empty area of a panel can be clicked.</summary>
public sealed class Touchable : Graphic
{
}
