using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tweening;

/// <summary>
/// Plays a scene's tweens, once per frame after the routines (the loop's late phase). Tweens on the game clock
/// advance by the frame's scaled time (they stand still at time scale 0); tweens on the real clock by the frame's
/// unscaled time. Shakes and punches are updated after the other tweens, so they add to what those set.
/// Tweens made during this pass start in the next frame. A tween whose linked object has been
/// destroyed is dropped silently before it is updated again. Main thread only.
/// </summary>
public sealed class TweenSystem : SceneSystem
{
    readonly List<Tween> mTweens = new();
    bool mUpdating;

    /// <summary>The tween system of a scene, made on first use.</summary>
    public static TweenSystem For(Scene scene) => scene.GetOrAddSystem<TweenSystem>();

    /// <summary>
    /// Tweens made while this is set play on the real clock (they ignore the time scale); a tween's own
    /// <see cref="TweenSettings.SetUpdate{T}"/> overrides it.
    /// </summary>
    public bool DefaultUseRealTime { get; set; }

    /// <summary>Tweens playing or waiting (not those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < mTweens.Count; i++)
            {
                Tween t = mTweens[i];
                if (!t.mDone && t.mParent is null) count++;
            }
            return count;
        }
    }

    // ---- making tweens ---------------------------------------------------------------------------------------------

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, default, end, duration, TweenMath.Float));

    /// <summary>
    /// As <see cref="To(Func{float}, Action{float}, float, float)"/>, playing <paramref name="reuse"/> again as new when
    /// it is a float tween of this kind that is reusable (<see cref="Tween.IsReusable"/>), so a caller that keeps its
    /// own finished tweens makes no garbage; otherwise a new tween. Only a tween the caller made and nothing else holds
    /// may be given.
    /// </summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration, Tween? reuse)
    {
        if (reuse is not ValueTween<float> tween || !tween.IsReusable) return To(getter, setter, end, duration);
        tween.Rearm(getter, setter, default, end, duration, TweenMath.Float);
        return Add(tween);
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, default, end, duration, TweenMath.Vector2));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, default, end, duration, TweenMath.Vector3));

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, setter, default, end, duration, TweenMath.Color));

    public Tween To(Func<long> getter, Action<long> setter, long end, float duration) =>
        Add(new ValueTween<long>(getter, setter, default, end, duration, TweenMath.Long));

    public Tween To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(new ValueTween<int>(getter, setter, default, end, duration, TweenMath.Int));

    /// <summary>A float running from one given value to another, handed to <paramref name="onValue"/> on every update.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue) =>
        Add(new ValueTween<float>(null, onValue, from, to, duration, TweenMath.Float));

    /// <summary>An empty sequence, playing from the next update.</summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> once after a delay (a tween of no duration, so it can be killed or awaited).</summary>
    public Tween DelayedCall(float delay, Action callback)
    {
        Sequence sequence = Add(new Sequence());
        sequence.InsertCallback(0f, callback);
        sequence.mDelay = sequence.mDelayLeft = delay > 0f && float.IsFinite(delay) ? delay : 0f;
        return sequence;
    }

    /// <summary>Registers a freshly made tween; it plays from the next update.</summary>
    internal T Add<T>(T tween) where T : Tween
    {
        tween.mSystem = this;
        tween.mUseRealTime = DefaultUseRealTime;
        tween.mListed = true;
        mTweens.Add(tween);
        return tween;
    }

    // ---- killing ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Kills (or completes) every tween whose target or link is the given object; returns how many.
    /// Transform tweens have their transform as target and its object as link, so either finds them.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        for (int i = 0; i < mTweens.Count; i++)
        {
            Tween t = mTweens[i];
            if (t.mDone || t.mParent is not null) continue;
            if (!ReferenceEquals(t.mTarget, target) && !ReferenceEquals(t.mLink, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween of the scene (no completion).</summary>
    public void KillAll()
    {
        for (int i = 0; i < mTweens.Count; i++)
        {
            Tween t = mTweens[i];
            if (t.mParent is null) t.Kill();
        }
    }

    // ---- the frame pass --------------------------------------------------------------------------------------------

    protected internal override void OnLateFrame()
    {
        if (mUpdating) return;
        mUpdating = true;
        try { UpdateAll(); }
        finally { mUpdating = false; }
    }

    void UpdateAll()
    {
        Loop.Clock clock = Scene.Clock;
        float gameDelta = clock.FrameDeltaTime;
        float realDelta = clock.UnscaledDeltaTime;
        int count = mTweens.Count;
        bool dirty = false;
        bool anyLast = false;
        for (int i = 0; i < count; i++)
        {
            Tween t = mTweens[i];
            if (t.UpdatesLast) { anyLast = true; continue; }
            dirty |= Step(t, gameDelta, realDelta);
        }
        if (anyLast)
        {
            for (int i = 0; i < count; i++)
            {
                Tween t = mTweens[i];
                if (t.UpdatesLast) dirty |= Step(t, gameDelta, realDelta);
            }
        }
        if (dirty) mTweens.RemoveAll(kLetGo);
    }

    // Drops a tween that is done or has joined a sequence; the static delegate is made once.
    static readonly Predicate<Tween> kLetGo = static t =>
    {
        if (!t.mDone && t.mParent is null) return false;
        t.mListed = false;
        return true;
    };

    /// <summary>Advances one tween; true when it is finished with (to be dropped from the list).</summary>
    bool Step(Tween t, float gameDelta, float realDelta)
    {
        if (t.mDone || t.mParent is not null) return true;
        if (t.LinkIsDead) { t.KillSilently(); return true; }
        if (t.mPaused) return false;
        t.mTouched = true;
        try
        {
            t.Advance(t.mUseRealTime ? realDelta : gameDelta);
        }
        catch (Exception ex)
        {
            // A failing setter or callback would fail every frame: the tween stops here.
            t.KillSilently();
            Scene.ReportException(ex, t.mTarget ?? t.mLink, "tween");
        }
        return t.mDone;
    }

    protected internal override void OnSceneDisposed()
    {
        for (int i = 0; i < mTweens.Count; i++)
        {
            mTweens[i].KillSilently();
            mTweens[i].mListed = false;
        }
        mTweens.Clear();
    }
}
