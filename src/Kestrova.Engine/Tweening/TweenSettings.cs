using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tweening;

/// <summary>
/// The chainable settings of a tween, set right after it is made (before its first update):
/// <c>transform.TweenLocalMove(p, 0.5f).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(Done)</c>.
/// Each returns the tween itself, typed as it was given.
/// </summary>
public static class TweenSettings
{
    /// <summary>The curve; <see cref="Ease.Unset"/> means the default, OutQuad.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.mEase = ease;
        return tween;
    }

    /// <summary>Seconds to wait before it begins; start values are read after the delay.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.mBegun) return tween;
        float delay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        float used = tween.mDelay - tween.mDelayLeft;
        tween.mDelay = delay;
        tween.mDelayLeft = MathF.Max(0f, delay - used);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (-1: forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.mLoops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        if (tween.mParent is not null && tween.mLoops < 0) tween.mLoops = 1;
        tween.mLoopType = loopType;
        return tween;
    }

    /// <summary>True: plays on the real clock, ignoring the time scale; false: on game time.</summary>
    public static T SetUpdate<T>(this T tween, bool useRealTime) where T : Tween
    {
        tween.mUseRealTime = useRealTime;
        return tween;
    }

    /// <summary>Ties the tween to an object: when the object is destroyed the tween dies silently.</summary>
    public static T SetLink<T>(this T tween, GameObject? link) where T : Tween
    {
        tween.mLink = link;
        return tween;
    }

    /// <summary>Ties the tween to a component's object.</summary>
    public static T SetLink<T>(this T tween, Component? link) where T : Tween
    {
        tween.mLink = !link.IsAlive() ? null : link.GameObject;
        return tween;
    }

    /// <summary>What the tween animates, so that <see cref="TweenSystem.Kill"/> can find it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.mTarget = target;
        return tween;
    }

    /// <summary>Called once when it begins (after its delay, once the start values are read).</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.mOnStart = callback;
        return tween;
    }

    /// <summary>Called after every update while it plays (each frame it plays, the last one included).</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.mOnUpdate = callback;
        return tween;
    }

    /// <summary>Called when it reaches its end (not when it is killed).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.mOnComplete = callback;
        return tween;
    }

    /// <summary>Called once when it stops for good, completed or killed (not when its linked object dies).</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.mOnKill = callback;
        return tween;
    }
}
