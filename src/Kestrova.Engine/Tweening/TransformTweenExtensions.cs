using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tweening;

/// <summary>
/// Tweens of a transform's position, scale and rotation. Each starts from the value the transform has when the tween
/// begins (after its delay), plays in the transform's scene, has the transform as target and is tied to its object:
/// destroying the object kills the tween silently. Durations in seconds, angles in degrees.
/// </summary>
public static class TransformTweenExtensions
{
    // ---- position --------------------------------------------------------------------------------------------------

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 end, float duration) =>
        Add(transform, new TransformTween(transform, TransformProperty.Position, end, 0, duration));

    /// <summary>Moves the world position in the x-y plane, keeping z.</summary>
    public static Tween TweenMove(this Transform transform, Vector2 end, float duration) =>
        Add(transform, new TransformTween(transform, TransformProperty.Position, new Vector3(end, transform.Position.Z), 0, duration));

    public static Tween TweenLocalMove(this Transform transform, Vector3 end, float duration) =>
        Add(transform, new TransformTween(transform, TransformProperty.LocalPosition, end, 0, duration));

    public static Tween TweenMoveX(this Transform transform, float end, float duration) => Axis(transform, TransformProperty.PositionAxis, 0, end, duration);
    public static Tween TweenMoveY(this Transform transform, float end, float duration) => Axis(transform, TransformProperty.PositionAxis, 1, end, duration);
    /// <summary>
    /// As <see cref="TweenMoveY(Transform, float, float)"/>, playing <paramref name="reuse"/> again as new when it is a
    /// transform tween that is reusable (<see cref="Tween.IsReusable"/>); otherwise a new tween. Give only a tween the
    /// caller made and holds alone.
    /// </summary>
    public static Tween TweenMoveY(this Transform transform, float end, float duration, Tween? reuse) =>
        Rearmed(transform, TransformProperty.PositionAxis, new Vector3(end, 0f, 0f), 1, duration, reuse);

    public static Tween TweenMoveZ(this Transform transform, float end, float duration) => Axis(transform, TransformProperty.PositionAxis, 2, end, duration);
    public static Tween TweenLocalMoveX(this Transform transform, float end, float duration) => Axis(transform, TransformProperty.LocalPositionAxis, 0, end, duration);
    public static Tween TweenLocalMoveY(this Transform transform, float end, float duration) => Axis(transform, TransformProperty.LocalPositionAxis, 1, end, duration);
    public static Tween TweenLocalMoveZ(this Transform transform, float end, float duration) => Axis(transform, TransformProperty.LocalPositionAxis, 2, end, duration);

    /// <summary>Moves the local position along a Catmull-Rom spline through <paramref name="points"/> (local positions, at least two) at constant speed.</summary>
    public static Tween TweenLocalPath(this Transform transform, ReadOnlySpan<Vector3> points, float duration) =>
        Add(transform, new PathTween(transform, points, duration));

    // ---- scale -----------------------------------------------------------------------------------------------------

    /// <summary>Tweens the local scale to (s, s, s).</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        Add(transform, new TransformTween(transform, TransformProperty.LocalScale, new Vector3(end), 0, duration));

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Add(transform, new TransformTween(transform, TransformProperty.LocalScale, end, 0, duration));

    /// <summary>
    /// As <see cref="TweenScale(Transform, Vector3, float)"/>, playing <paramref name="reuse"/> again as new when it is
    /// a transform tween that is reusable (<see cref="Tween.IsReusable"/>); otherwise a new tween. Give only a tween
    /// the caller made and holds alone.
    /// </summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration, Tween? reuse) =>
        Rearmed(transform, TransformProperty.LocalScale, end, 0, duration, reuse);

    public static Tween TweenScaleX(this Transform transform, float end, float duration) => Axis(transform, TransformProperty.LocalScaleAxis, 0, end, duration);
    public static Tween TweenScaleY(this Transform transform, float end, float duration) => Axis(transform, TransformProperty.LocalScaleAxis, 1, end, duration);
    public static Tween TweenScaleZ(this Transform transform, float end, float duration) => Axis(transform, TransformProperty.LocalScaleAxis, 2, end, duration);

    /// <summary>
    /// Shakes the local scale around its value: offsets of up to <paramref name="strength"/>, <paramref name="vibrato"/>
    /// changes of direction over the duration, each direction varied by up to <paramref name="randomness"/> degrees
    /// (0..180); with <paramref name="fadeOut"/> the amplitude shrinks to 0 at the end. Ends on the starting scale.
    /// </summary>
    public static Tween TweenShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        TweenShakeScale(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Add(transform, new ShakeTween(transform, scale: true, punch: false, strength, duration, vibrato, randomness, 0f, fadeOut));

    /// <summary>Shakes the local position around its value, as <see cref="TweenShakeScale(Transform, float, float, int, float, bool)"/> does the scale.</summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        TweenShakePosition(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Add(transform, new ShakeTween(transform, scale: false, punch: false, strength, duration, vibrato, randomness, 0f, fadeOut));

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/> and lets it swing back <paramref name="vibrato"/> times,
    /// each swing back reaching <paramref name="elasticity"/> (0..1) of the one before, dying out to the starting scale.
    /// </summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(transform, new ShakeTween(transform, scale: true, punch: true, punch, duration, vibrato, 0f, elasticity, fadeOut: true));

    /// <summary>Punches the local position, as <see cref="TweenPunchScale"/> does the scale.</summary>
    public static Tween TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(transform, new ShakeTween(transform, scale: false, punch: true, punch, duration, vibrato, 0f, elasticity, fadeOut: true));

    // ---- rotation --------------------------------------------------------------------------------------------------

    /// <summary>Turns the world rotation about z to <paramref name="degrees"/>, the shortest way (at most 180 degrees).</summary>
    public static Tween TweenRotateZ(this Transform transform, float degrees, float duration) =>
        Add(transform, new TransformTween(transform, TransformProperty.EulerZ, new Vector3(degrees, 0f, 0f), 0, duration));

    /// <summary>Turns the local rotation about z to <paramref name="degrees"/>, the shortest way.</summary>
    public static Tween TweenLocalRotateZ(this Transform transform, float degrees, float duration) =>
        Add(transform, new TransformTween(transform, TransformProperty.LocalEulerZ, new Vector3(degrees, 0f, 0f), 0, duration));

    /// <summary>Turns the world rotation to <paramref name="end"/> the shortest way (spherical interpolation).</summary>
    public static Tween TweenRotate(this Transform transform, Quaternion end, float duration) =>
        Add(transform, new TransformTween(transform, TransformProperty.Rotation, end, duration));

    /// <summary>Turns the local rotation to <paramref name="end"/> the shortest way (spherical interpolation).</summary>
    public static Tween TweenLocalRotate(this Transform transform, Quaternion end, float duration) =>
        Add(transform, new TransformTween(transform, TransformProperty.LocalRotation, end, duration));

    // ---- killing ---------------------------------------------------------------------------------------------------

    /// <summary>Kills (or completes) the tweens of this transform and every tween tied to its object; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false)
    {
        TweenSystem? system = Tweens.FindSystem(transform.Scene);
        if (system is null) return 0;
        return system.Kill(transform, complete) + system.Kill(transform.GameObject, complete);
    }

    /// <summary>Kills (or completes) every tween whose target or link is this object; returns how many.</summary>
    public static int KillTweens(this GameObject gameObject, bool complete = false)
    {
        TweenSystem? system = Tweens.FindSystem(gameObject.Scene);
        if (system is null) return 0;
        return system.Kill(gameObject, complete) + system.Kill(gameObject.Transform, complete);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    static Tween Axis(Transform transform, TransformProperty property, int axis, float end, float duration) =>
        Add(transform, new TransformTween(transform, property, new Vector3(end, 0f, 0f), axis, duration));

    // A reusable transform tween made anew, else a new one: the same tween a making call makes.
    static Tween Rearmed(Transform transform, TransformProperty property, Vector3 end, int axis, float duration, Tween? reuse)
    {
        if (reuse is not TransformTween tween || !tween.IsReusable) return Add(transform, new TransformTween(transform, property, end, axis, duration));
        tween.Rearm(transform, property, end, axis, duration);
        return Add(transform, tween);
    }

    static Tween Add(Transform transform, Tween tween)
    {
        tween.mTarget = transform;
        tween.mLink = transform.GameObject;
        return Tweens.SystemOf(transform.Scene).Add(tween);
    }
}
