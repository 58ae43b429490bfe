using System.Collections;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;
using Kestrova.Pooling;

namespace Kestrova.Menus;

/// <summary>The main menu's scrolling: the wheel, the tick, the glide to the nearest entry and the automatic scrolls.</summary>
public sealed partial class MainMenu
{
    /// <summary>Turns the wheel with the list and ticks for entries passing by or coming to rest.</summary>
    public void OnScroll(Vector2 value)
    {
        if (rotationWheel.IsAlive())
        {
            float degrees = CommonFunction.ValueFromPercent(0f, (mRealUnlockCount - 1) * 180f, value.Y);
            rotationWheel.Transform.LocalEulerZ = degrees;
        }
        if (!targetList.IsAlive()) return;
        float pos = targetList.AnchoredY - mInitialScrollPosition;
        float d = GetDistanceToNearestLevelItem(pos);
        float delta = MathF.Abs(d - mLastNearestDistance);
        int slot = size != 0f ? (int)(pos / size) : 0;
        if (!mFreeze)
        {
            if (d <= tolerance / 2f && delta <= tolerance)
            {
                PlayScrollSound();
                mFreeze = true;
            }
            else if (delta <= tolerance) mFreeze = false;
            else
            {
                mFreeze = false;
                if (slot != mLastIntPosition || (pos > 0f && mLastPosition < 0f) || (pos < 0f && mLastPosition > 0f)) PlayScrollSound();
            }
        }
        if (delta > tolerance) mFreeze = false;
        mLastNearestDistance = d;
        mLastPosition = pos;
        mLastIntPosition = slot;
    }

    public float GetDistanceToNearestLevelItem(float currentPosition)
    {
        if (size == 0f) return 0f;
        return MathF.Abs(currentPosition - size * MathF.Round(currentPosition / size, MidpointRounding.AwayFromZero));
    }

    /// <summary>Plays the tick unless the last one was less than <see cref="minSoundDistance"/> game seconds ago.</summary>
    public void PlayScrollSound()
    {
        float now = Time.Time;
        if (now < mLastSoundPlayed + minSoundDistance) return;
        if (scrollSound is not null) AudioPoolHelper.Play(scrollSound, 1f, 1f);
        mLastSoundPlayed = now;
    }

    /// <summary>Glides the list to the nearest open entry; the further off, the longer the glide.</summary>
    public void OnSlowMovement()
    {
        if (!scrollRect.IsAlive() || mRealUnlockCount < 2) return;
        double a = 1.0 / (mRealUnlockCount - 1);
        double p = scrollRect.VerticalNormalizedPosition / a;
        double f = Math.Truncate(p);
        double t = f + 0.5 + kHalfTolerance >= p ? f : f + 1; // an exact half, as read back from the list, goes down
        float target = (float)(a * t);
        float c = CommonFunction.PercentFromValue(0f, 0.5f, (float)Math.Abs(p - (f + 0.5)));
        float duration = minMaxRepositioningTime.ValueFromPercent(1f - c);
        ScrollRect scroll = scrollRect;
        mOnSnapped ??= OnSnapped;
        scroll.TweenVerticalNormalizedPosition(target, duration).SetEase(moveToNearestEase).SetTarget(scroll).OnComplete(mOnSnapped);
        mSnapTarget = target;
    }

    /// <summary>Scrolls so that level entry <paramref name="index"/> shows, unless it is within half an entry already.</summary>
    public IEnumerator ScrollToIndexRoutine(int index)
    {
        if (!scrollRect.IsAlive() || mRealUnlockCount < 2) yield break;
        float a = 1f / (mRealUnlockCount - 1);
        float target = 1f - a * index;
        if (MathF.Abs(target - scrollRect.VerticalNormalizedPosition) <= a / 2f) yield break;
        yield return scrollRect.TweenVerticalNormalizedPosition(target, unlockAnimationTime).SetEase(unlockScrollingEase);
    }

    /// <summary>Scrolls to the newest open entry (normalised position 0) and ends when it is there.</summary>
    public IEnumerator ScrollToTheTopRoutine()
    {
        if (!scrollRect.IsAlive()) yield break;
        yield return scrollRect.TweenVerticalNormalizedPosition(0f, unlockAnimationTime).SetEase(unlockScrollingEase);
    }

    float mSnapTarget;

    void OnSnapped()
    {
        if (scrollRect.IsAlive()) scrollRect.VerticalNormalizedPosition = mSnapTarget;
        mFreeze = true;
    }
}
