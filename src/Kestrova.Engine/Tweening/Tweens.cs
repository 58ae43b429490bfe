using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tweening;

/// <summary>
/// Making tweens of any value through a getter and a setter. The forms with an <c>owner</c> component play in the
/// owner's scene, have the owner as target and are tied to its object (they die silently with it): build on these
/// (<c>Tweens.To(this, () => mAlpha, SetAlpha, 1f, 0.3f)</c>). The forms without an owner play in
/// <see cref="Scene.Current"/>. The start value is read through the getter when the tween begins (after its delay).
/// </summary>
public static class Tweens
{
    // ---- owned by a component --------------------------------------------------------------------------------------

    public static Tween To(Component owner, Func<float> getter, Action<float> setter, float end, float duration) =>
        Own(owner, SystemOf(owner).To(getter, setter, end, duration));

    /// <summary>
    /// As the form without <paramref name="reuse"/>, playing that tween again as new when it is reusable
    /// (<see cref="Tween.IsReusable"/>): a component that keeps its finished tweens makes no garbage. Give only a
    /// tween this component made and holds alone.
    /// </summary>
    public static Tween To(Component owner, Func<float> getter, Action<float> setter, float end, float duration, Tween? reuse) =>
        Own(owner, SystemOf(owner).To(getter, setter, end, duration, reuse));

    public static Tween To(Component owner, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Own(owner, SystemOf(owner).To(getter, setter, end, duration));

    public static Tween To(Component owner, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Own(owner, SystemOf(owner).To(getter, setter, end, duration));

    public static Tween To(Component owner, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Own(owner, SystemOf(owner).To(getter, setter, end, duration));

    public static Tween To(Component owner, Func<long> getter, Action<long> setter, long end, float duration) =>
        Own(owner, SystemOf(owner).To(getter, setter, end, duration));

    public static Tween To(Component owner, Func<int> getter, Action<int> setter, int end, float duration) =>
        Own(owner, SystemOf(owner).To(getter, setter, end, duration));

    /// <summary>A float from one given value to another, handed to <paramref name="onValue"/> on every update.</summary>
    public static Tween Value(Component owner, float from, float to, float duration, Action<float> onValue) =>
        Own(owner, SystemOf(owner).Value(from, to, duration, onValue));

    /// <summary>An empty sequence tied to the owner's object.</summary>
    public static Sequence Sequence(Component owner) => Own(owner, SystemOf(owner).Sequence());

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds, unless the owner's object is gone.</summary>
    public static Tween DelayedCall(Component owner, float delay, Action callback) =>
        Own(owner, SystemOf(owner).DelayedCall(delay, callback));

    // ---- in the current scene --------------------------------------------------------------------------------------

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => Current.To(getter, setter, end, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Current.To(getter, setter, end, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Current.To(getter, setter, end, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Current.To(getter, setter, end, duration);
    public static Tween To(Func<long> getter, Action<long> setter, long end, float duration) => Current.To(getter, setter, end, duration);
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration) => Current.To(getter, setter, end, duration);
    public static Tween Value(float from, float to, float duration, Action<float> onValue) => Current.Value(from, to, duration, onValue);
    public static Sequence Sequence() => Current.Sequence();
    public static Tween DelayedCall(float delay, Action callback) => Current.DelayedCall(delay, callback);

    /// <summary>
    /// Kills (or completes) the tweens whose target or link is <paramref name="target"/>, in the target's scene when it
    /// is a component or an object, else in the current scene; returns how many.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        Scene? scene = target switch
        {
            Component c => c.Scene,
            GameObject go => go.Scene,
            _ => null,
        };
        return FindSystem(scene)?.Kill(target, complete) ?? 0;
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    static TweenSystem Current => SystemOf((Scene?)null);

    static T Own<T>(Component owner, T tween) where T : Tween
    {
        tween.mTarget = owner;
        tween.mLink = owner.GameObject;
        return tween;
    }

    static TweenSystem SystemOf(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return SystemOf(owner.Scene);
    }

    /// <summary>The system of a scene, or of the current scene for objects not (yet) in one.</summary>
    internal static TweenSystem SystemOf(Scene? scene)
    {
        Scene live = scene ?? Scene.Current ?? throw new InvalidOperationException("Tweens need a live scene: none is running.");
        return live.GetOrAddSystem<TweenSystem>();
    }

    internal static TweenSystem? FindSystem(Scene? scene) => (scene ?? Scene.Current)?.GetSystem<TweenSystem>();
}
