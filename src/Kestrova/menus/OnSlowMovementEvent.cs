using System.Numerics;
using Kestrova.Engine.Events;

namespace Kestrova.Menus;

/// <summary>Raised once per release when a list has slowed down; carries the content's movement in the last scroll event.</summary>
public sealed class OnSlowMovementEvent : GameEvent<Vector2>
{
}
