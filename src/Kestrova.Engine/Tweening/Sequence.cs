namespace Kestrova.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. Parts are added before the sequence begins (in the frame it is made):
/// <see cref="Append"/> puts a tween at the end, <see cref="Join"/> beside the last appended one, <see cref="Insert"/>
/// at a given time; intervals and callbacks likewise. A part's delay shifts it on the timeline. A part reads its start
/// values when the timeline reaches it; when the sequence loops, every part is rewound to those start values (in
/// reverse order) and plays again. Sequences run on linear time (their ease is ignored) and loop by restarting
/// (Yoyo and Incremental count as Restart). Parts that loop forever play one round. Give a part its settings
/// (delay, loops) before adding it: its place on the timeline is fixed when it is added.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Part
    {
        public Tween? Tween;
        public Action? Callback;
        public float At;
        public bool Done;
    }

    readonly List<Part> mParts = new();
    float mLastAppendAt;
    float mTimelinePosition;

    internal Sequence() : base(0f) { }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int PartCount => mParts.Count;

    /// <summary>Adds a tween at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        float at = mDuration;
        Insert(at, tween);
        mLastAppendAt = at;
        return this;
    }

    /// <summary>Adds a tween at the same time as the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(mLastAppendAt, tween);

    /// <summary>Adds a tween at a time of the timeline (seconds from its start).</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckEditable();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.mParent is not null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.mDone || tween.mTouched || tween.mBegun)
            throw new InvalidOperationException("Only a tween that has not started playing can join a sequence.");
        tween.mParent = this;
        if (tween.mLoops < 0) tween.mLoops = 1;
        tween.mDriveTime = 0f;
        tween.mDelayLeft = tween.mDelay;
        float at = MathF.Max(0f, atTime);
        AddPart(new Part { Tween = tween, At = at });
        mDuration = MathF.Max(mDuration, at + tween.FullDuration);
        return this;
    }

    /// <summary>Adds empty time at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckEditable();
        if (seconds > 0f && float.IsFinite(seconds)) mDuration += seconds;
        return this;
    }

    /// <summary>Adds a callback at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(mDuration, callback);

    /// <summary>Adds a callback at a time of the timeline.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckEditable();
        float at = MathF.Max(0f, atTime);
        AddPart(new Part { Callback = callback, At = at });
        mDuration = MathF.Max(mDuration, at);
        return this;
    }

    void CheckEditable()
    {
        if (mBegun || mDone) throw new InvalidOperationException("A sequence cannot change once it has started playing.");
    }

    /// <summary>Keeps parts ordered by time; parts at the same time keep the order they were added in.</summary>
    void AddPart(Part part)
    {
        int index = mParts.Count;
        while (index > 0 && mParts[index - 1].At > part.At) index--;
        mParts.Insert(index, part);
    }

    // ---- playing ---------------------------------------------------------------------------------------------------

    private protected override void Goto(float position, int loop)
    {
        List<Part> parts = mParts;
        for (int i = 0; i < parts.Count; i++)
        {
            if (mDone) return;
            Part part = parts[i];
            if (part.At > position + 1e-6f) break;
            if (part.Done) continue;
            if (part.Callback is not null)
            {
                part.Done = true;
                part.Callback();
                continue;
            }
            Tween tween = part.Tween!;
            if (tween.mKilled) { part.Done = true; continue; }
            if (tween.LinkIsDead) { tween.KillSilently(); part.Done = true; continue; }
            tween.DriveTo(position - part.At);
            if (tween.mDone) part.Done = true;
        }
        if (position >= mDuration - 1e-5f)
        {
            // The end of a round: whatever rounding left a hair short of its end completes now.
            for (int i = 0; i < parts.Count; i++)
            {
                if (mDone) return;
                Part part = parts[i];
                if (part.Done) continue;
                part.Done = true;
                if (part.Callback is not null) { part.Callback(); continue; }
                if (!part.Tween!.mKilled && !part.Tween.LinkIsDead) part.Tween.Complete();
            }
        }
        mTimelinePosition = position;
    }

    private protected override void OnLoopRestart()
    {
        List<Part> parts = mParts;
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            Part part = parts[i];
            part.Done = false;
            Tween? tween = part.Tween;
            if (tween is null) continue;
            if (tween.LinkIsDead) { tween.KillSilently(); part.Done = true; continue; }
            tween.Rewind();
        }
        mTimelinePosition = 0f;
    }

    private protected override void OnStopped()
    {
        // Parts end with their sequence; whoever waits for one of them resumes.
        List<Part> parts = mParts;
        for (int i = 0; i < parts.Count; i++) parts[i].Tween?.KillSilently();
    }

    internal float TimelinePosition => mTimelinePosition;
}
