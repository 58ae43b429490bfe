using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tweening;

/// <summary>
/// Shakes or punches a transform's local scale or local position around its current value and ends exactly on it.
/// The offset is added on top: when another tween moves the same value (a scale tween under a scale shake) the shake
/// plays around that moving value, because the system updates these tweens after all others in a frame. The offsets are waypoints crossed at even intervals of eased time:
/// a shake changes direction <c>vibrato</c> times, each new direction roughly opposite the last, turned by up to
/// <c>randomness</c> degrees (in the x-y plane); with fade-out its amplitude shrinks to 0 towards the end.
/// A punch swings along its vector, overshooting back by <c>elasticity</c> of each swing, and always dies out.
/// </summary>
internal sealed class ShakeTween : Tweener
{
    readonly Transform mTransform;
    readonly bool mScale;
    readonly bool mPunch;
    readonly Vector3 mStrength;
    readonly int mVibrato;
    readonly float mRandomness;
    readonly float mElasticity;
    readonly bool mFadeOut;
    readonly Vector3[] mPoints;   // offsets: 0, the swings, 0
    Vector3 mUnder;               // the value without the shake, as last seen
    Vector3 mLastWritten;
    bool mWritten;

    public ShakeTween(Transform transform, bool scale, bool punch, Vector3 strength, float duration, int vibrato,
        float randomness, float elasticity, bool fadeOut) : base(duration)
    {
        mTransform = transform;
        mScale = scale;
        mPunch = punch;
        mStrength = strength;
        mVibrato = Math.Clamp(vibrato, 1, 1000);
        mRandomness = Mathf.Clamp(randomness, 0f, 180f);
        mElasticity = Mathf.Clamp01(elasticity);
        mFadeOut = fadeOut;
        mPoints = new Vector3[mVibrato + 2];
    }

    private protected override void OnBegin()
    {
        mWritten = false;
        int n = mVibrato;
        float angle = Rng.CosmeticRange(0f, 360f);
        for (int k = 1; k <= n; k++)
        {
            float amplitude = mPunch || mFadeOut ? (n - k + 1) / (float)n : 1f;
            if (mPunch)
            {
                float sign = (k & 1) == 1 ? 1f : -mElasticity;
                mPoints[k] = mStrength * (amplitude * sign);
            }
            else
            {
                if (k > 1) angle += 180f + Rng.CosmeticRange(-mRandomness, mRandomness);
                float radians = angle * Mathf.Deg2Rad;
                mPoints[k] = new Vector3(MathF.Cos(radians) * mStrength.X, MathF.Sin(radians) * mStrength.Y, 0f) * amplitude;
            }
        }
        mPoints[0] = Vector3.Zero;
        mPoints[n + 1] = Vector3.Zero;
    }

    private protected override void Apply(float eased, int round)
    {
        int segments = mPoints.Length - 1;
        float f = Mathf.Clamp01(eased) * segments;
        int i = (int)f;
        Vector3 offset = i >= segments ? Vector3.Zero : Vector3.Lerp(mPoints[i], mPoints[i + 1], f - i);
        // The value without this shake: unchanged since it last wrote, unless something else has set it since.
        Vector3 current = mScale ? mTransform.LocalScale : mTransform.LocalPosition;
        Vector3 under = mWritten && current == mLastWritten ? mUnder : current;
        Vector3 value = offset == Vector3.Zero ? under : under + offset;
        if (mScale) mTransform.LocalScale = value;
        else mTransform.LocalPosition = value;
        mUnder = under;
        mLastWritten = value;
        mWritten = true;
    }

    internal override bool UpdatesLast => true;
}
