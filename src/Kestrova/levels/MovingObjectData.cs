using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;

namespace Kestrova.Levels;

/// <summary>One flight of a collectable to its slot; records compare field by field.</summary>
public record struct MovingObjectData(Collectable collectable, float collisionTime, float animationTime, GameObject target)
{
    /// <summary>The flight-progress tween.</summary>
    public Tween? tween;
    /// <summary>The scale tween towards the slot's size.</summary>
    public Tween? scaleTween;
}
