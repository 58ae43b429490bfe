using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Physics;

/// <summary>A 2D collider (placeholder until the physics layer lands).</summary>
public abstract class Collider2D : Behaviour
{
}
