namespace Kestrova.Engine.Tweening;

/// <summary>A value read through a getter when the tween begins and written through a setter on every update.</summary>
internal sealed class ValueTween<T> : Tweener
{
    Func<T>? mGetter;
    Action<T> mSetter;
    Func<T, T, float, T> mLerp;
    T mEnd;
    T mStart;

    /// <summary>With a getter the start is read when the tween begins; without one it is <paramref name="start"/>.</summary>
    public ValueTween(Func<T>? getter, Action<T> setter, T start, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        mGetter = getter;
        mSetter = setter;
        mStart = start;
        mEnd = end;
        mLerp = lerp;
    }

    /// <summary>A reusable tween (<see cref="Tween.IsReusable"/>) made anew, as the constructor makes one.</summary>
    public void Rearm(Func<T>? getter, Action<T> setter, T start, T end, float duration, Func<T, T, float, T> lerp)
    {
        ResetAsNew(duration);
        mGetter = getter;
        mSetter = setter;
        mStart = start;
        mEnd = end;
        mLerp = lerp;
    }

    private protected override void OnBegin()
    {
        if (mGetter is not null) mStart = mGetter();
    }

    private protected override void Apply(float eased, int round)
    {
        if (round == 0)
        {
            mSetter(mLerp(mStart, mEnd, eased));
            return;
        }
        T from = mLerp(mStart, mEnd, round);
        T to = mLerp(mStart, mEnd, round + 1);
        mSetter(mLerp(from, to, eased));
    }
}
