namespace Kestrova.Engine.Tweening;

/// <summary>A tween from a start value to an end value along an ease; the kinds differ only in what they write.</summary>
internal abstract class Tweener : Tween
{
    private protected Tweener(float duration) : base(duration) { }

    private protected sealed override void Goto(float position, int loop)
    {
        float t = mDuration > 0f ? position / mDuration : 1f;
        if (t < 0f) t = 0f;
        else if (t > 1f) t = 1f;
        if (mLoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        float eased = Eases.Evaluate(mEase, t);
        Apply(eased, mLoopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Writes the value at an eased fraction (may leave 0..1 for Back and Elastic) of the given incremental round.</summary>
    private protected abstract void Apply(float eased, int round);
}
