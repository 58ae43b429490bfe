using System.Numerics;
using Kestrova.Engine.Tweening;

namespace Kestrova.Engine.Physics;

/// <summary>
/// Tweens that move a body by physics moves (<see cref="Rigidbody2D.MovePosition"/> / <see cref="Rigidbody2D.MoveRotation"/>),
/// so it pushes what it meets on the way instead of teleporting through it. They start from where the body is when
/// they begin, play in its scene and die with its object. The body reaches each tweened value at the next physics step.
/// </summary>
public static class Rigidbody2DTweenExtensions
{
    /// <summary>Moves the body to a world position over <paramref name="duration"/> seconds.</summary>
    public static Tween TweenMovePosition(this Rigidbody2D body, Vector2 target, float duration) =>
        Tweens.To(body, () => body.Position, body.MovePosition, target, duration);

    /// <summary>Turns the body to a rotation in degrees over <paramref name="duration"/> seconds (by the numbers, not the shortest way).</summary>
    public static Tween TweenMoveRotation(this Rigidbody2D body, float degrees, float duration) =>
        Tweens.To(body, () => body.Rotation, body.MoveRotation, degrees, duration);
}
