using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tweening;

/// <summary>
/// Something that changes over time: a value tween or a <see cref="Sequence"/>. A tween plays as soon as it is made;
/// its settings (<see cref="TweenSettings"/>) are chained right after creation. Its life: delay → begin (start values
/// are read, <c>OnStart</c>) → updates (<c>OnUpdate</c>) → complete (end value, <c>OnComplete</c>, then <c>OnKill</c>),
/// or killed before that (<c>OnKill</c> only). A tween whose linked object is destroyed dies silently (no callback).
/// Completed and killed tweens are done for good: a routine can <c>yield return</c> a tween to wait for either.
/// Times are seconds; <see cref="Duration"/> is one round, loops excluded.
/// </summary>
public abstract class Tween : IAwaitable
{
    const float kEndEpsilon = 1e-5f;

    internal TweenSystem? mSystem;
    internal Sequence? mParent;
    internal float mDuration;
    internal float mDelay;
    internal float mDelayLeft;
    internal int mLoops = 1;          // -1 loops forever
    internal LoopType mLoopType;
    internal Ease mEase;
    internal bool mUseRealTime;
    internal GameObject? mLink;
    internal object? mTarget;
    internal Action? mOnStart;
    internal Action? mOnUpdate;
    internal Action? mOnComplete;
    internal Action? mOnKill;

    internal bool mTouched;           // the system has updated it at least once
    internal bool mBegun;
    internal bool mPaused;
    internal bool mDone;
    internal bool mCompleted;
    internal bool mKilled;            // killed before completing: a restarting sequence leaves it dead
    internal int mLoop;               // the round being played, from 0
    internal float mPosition;         // time into the current round
    internal float mDriveTime;        // inside a sequence: local time last driven to
    internal bool mListed;            // in its system's list of tweens (until the pass after it is done)

    private protected Tween(float duration)
    {
        mDuration = ValidDuration(duration);
    }

    /// <summary>Completed or killed (also when its linked object died).</summary>
    public bool IsDone => mDone;

    /// <summary>Not yet completed or killed.</summary>
    public bool IsActive => !mDone;

    /// <summary>Active and not paused (a tween waiting out its delay counts as playing).</summary>
    public bool IsPlaying => !mDone && !mPaused;

    /// <summary>
    /// Done and let go by its system (the pass after it completed or was killed), and not part of a sequence: the
    /// caller that made it may have it played again as new, by passing it as the <c>reuse</c> of a making call.
    /// </summary>
    public bool IsReusable => mDone && !mListed && mParent is null;

    /// <summary>True when it reached its end (not merely killed).</summary>
    public bool IsComplete => mCompleted;

    /// <summary>Seconds played since it began, loops included, delay excluded.</summary>
    public float Elapsed => mLoop * mDuration + mPosition;

    /// <summary>Seconds of one round.</summary>
    public float Duration => mDuration;

    /// <summary>Rounds finished so far.</summary>
    public int CompletedLoops => mCompleted && mLoops > 0 ? mLoops : mLoop;

    public float Delay => mDelay;
    public int Loops => mLoops;
    public Ease Ease => mEase;
    public bool UsesRealTime => mUseRealTime;

    /// <summary>The object it is tied to: when that object is destroyed the tween dies silently.</summary>
    public GameObject? Link => mLink;

    /// <summary>What it animates (a transform, a component), used to kill tweens by target.</summary>
    public object? Target => mTarget;

    // ---- control ---------------------------------------------------------------------------------------------------

    public void Pause() => mPaused = true;

    public void Play() => mPaused = false;

    /// <summary>Same as <see cref="Play"/>: continues from where it was paused.</summary>
    public void Resume() => mPaused = false;

    /// <summary>Stops it where it is (OnKill, no OnComplete); with <paramref name="complete"/> it completes instead.</summary>
    public void Kill(bool complete = false)
    {
        if (mDone) return;
        if (complete) { Complete(); return; }
        mDone = true;
        mKilled = true;
        OnStopped();
        mOnKill?.Invoke();
    }

    /// <summary>
    /// Jumps to the end value now (of the last round; of the current round when it loops forever), then completes:
    /// OnComplete and OnKill. A tween still in its delay begins first (start values, OnStart).
    /// </summary>
    public void Complete()
    {
        if (mDone) return;
        if (!mBegun)
        {
            mDelayLeft = 0f;
            BeginNow();
            if (mDone) return;
        }
        if (mLoops > 0) mLoop = mLoops - 1;
        mPosition = mDuration;
        Goto(mPosition, mLoop);
        if (mDone) return;
        Finish();
    }

    // ---- stepping --------------------------------------------------------------------------------------------------

    /// <summary>Advances by dt seconds of its clock: delay, begin, rounds, completion.</summary>
    internal void Advance(float dt)
    {
        if (mDone) return;
        if (mDelayLeft > 0f)
        {
            mDelayLeft -= dt;
            if (mDelayLeft > kEndEpsilon) return;
            dt = -mDelayLeft;
            mDelayLeft = 0f;
        }
        if (!mBegun)
        {
            BeginNow();
            if (mDone) return;
        }
        if (mDuration <= 0f)
        {
            if (mLoops > 0) mLoop = mLoops - 1;
            mPosition = 0f;
            Goto(0f, mLoop);
            if (mDone) return;
            mOnUpdate?.Invoke();
            if (mDone) return;
            Finish();
            return;
        }
        mPosition += dt;
        if (mPosition > mDuration * 64f) SkipRounds();
        while (mPosition >= mDuration - kEndEpsilon)
        {
            if (mLoops > 0 && mLoop + 1 >= mLoops)
            {
                mPosition = mDuration;
                Goto(mPosition, mLoop);
                if (mDone) return;
                mOnUpdate?.Invoke();
                if (mDone) return;
                Finish();
                return;
            }
            float over = MathF.Max(0f, mPosition - mDuration);
            Goto(mDuration, mLoop);
            if (mDone) return;
            mLoop++;
            mPosition = over;
            OnLoopRestart();
            if (mDone) return;
        }
        Goto(mPosition, mLoop);
        if (mDone) return;
        mOnUpdate?.Invoke();
    }

    /// <summary>A frame far longer than a round (a tiny duration, a stall): whole rounds are skipped, not played one by one.</summary>
    void SkipRounds()
    {
        int skip = (int)MathF.Min(mPosition / mDuration - 1f, int.MaxValue / 2);
        if (mLoops > 0) skip = Math.Min(skip, mLoops - 1 - mLoop);
        if (skip <= 0) return;
        mLoop += skip;
        mPosition -= skip * mDuration;
        if (mPosition < 0f) mPosition = 0f;
        OnLoopRestart();
    }

    /// <summary>Inside a sequence: plays up to a local time (delay included), moving forwards only.</summary>
    internal void DriveTo(float localTime)
    {
        float dt = localTime - mDriveTime;
        if (dt < 0f) dt = 0f;
        mDriveTime = localTime;
        Advance(dt);
    }

    /// <summary>Inside a sequence that restarts: back to the start state, keeping the start values it read.</summary>
    internal void Rewind()
    {
        if (mKilled) return;
        if (mBegun) Goto(0f, 0);
        mDelayLeft = mDelay;
        mLoop = 0;
        mPosition = 0f;
        mDriveTime = 0f;
        mDone = false;
        mCompleted = false;
        OnRewind();
    }

    /// <summary>Dies without any callback (its linked object was destroyed).</summary>
    internal void KillSilently()
    {
        if (mDone) return;
        mDone = true;
        mKilled = true;
        OnStopped();
    }

    /// <summary>Updated after every other tween of the frame (shakes and punches, which add to what others set).</summary>
    internal virtual bool UpdatesLast => false;

    internal bool LinkIsDead => (object?)mLink is not null && mLink.IsDestroyed;

    /// <summary>Seconds it lasts with its delay and every round; infinity when it loops forever.</summary>
    internal float FullDuration => mLoops < 0 ? float.PositiveInfinity : mDelay + mDuration * mLoops;

    void BeginNow()
    {
        mBegun = true;
        OnBegin();
        if (mDone) return;
        mOnStart?.Invoke();
    }

    void Finish()
    {
        mCompleted = true;
        mDone = true;
        OnStopped();
        mOnComplete?.Invoke();
        if (mParent is null) mOnKill?.Invoke();
    }

    /// <summary>Back to the state of a tween just made with this duration: no settings, callbacks, target or link.</summary>
    private protected void ResetAsNew(float duration)
    {
        mSystem = null;
        mParent = null;
        mDuration = ValidDuration(duration);
        mDelay = mDelayLeft = 0f;
        mLoops = 1;
        mLoopType = default;
        mEase = default;
        mUseRealTime = false;
        mLink = null;
        mTarget = null;
        mOnStart = mOnUpdate = mOnComplete = mOnKill = null;
        mTouched = mBegun = mPaused = mDone = mCompleted = mKilled = false;
        mLoop = 0;
        mPosition = 0f;
        mDriveTime = 0f;
    }

    static float ValidDuration(float duration) => duration > 0f && float.IsFinite(duration) ? duration : 0f;

    // ---- what the kinds of tween provide ---------------------------------------------------------------------------

    /// <summary>Reads start values (once, when it begins after its delay).</summary>
    private protected virtual void OnBegin() { }

    /// <summary>Shows the state at a time into a round.</summary>
    private protected abstract void Goto(float position, int loop);

    /// <summary>A new round starts (sequences rewind their parts here).</summary>
    private protected virtual void OnLoopRestart() { }

    private protected virtual void OnRewind() { }

    /// <summary>It completed or was killed.</summary>
    private protected virtual void OnStopped() { }
}
