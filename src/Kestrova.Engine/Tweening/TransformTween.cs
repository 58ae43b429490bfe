/*
 * Animates one position, scale or rotation value of a transform from where it stands at the start
 * to a given end. A constructor or Rearm stores the end, OnBegin captures the start, and Apply
 * blends the two and writes the result back to the transform. Apply therefore relies on OnBegin
 * having run in the current life. Vector, single-axis and z-angle kinds share mStart and mEnd,
 * while full rotations use the quaternion pair.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tweening;

/// <summary>What a <see cref="TransformTween"/> changes.</summary>
internal enum TransformProperty
{
    Position, LocalPosition, PositionAxis, LocalPositionAxis,
    LocalScale, LocalScaleAxis,
    EulerZ, LocalEulerZ, Rotation, LocalRotation,
}

/// <summary>
/// Position, scale or rotation of a transform, its start read when it begins. Single-axis tweens write only their
/// axis, so tweens of different axes can run together. Z-angle tweens take the shortest way (at most 180 degrees).
/// </summary>
internal sealed class TransformTween : Tweener
{
    Transform mTransform;
    TransformProperty mProperty;
    int mAxis;
    /// <summary>
    /// Single-axis and z-angle kinds keep their one target number in X, whatever the axis; the
    /// other kinds use all three components.
    /// </summary>
    Vector3 mEnd;
    Quaternion mEndRotation;
    Vector3 mStart;
    Quaternion mStartRotation;

    public TransformTween(Transform transform, TransformProperty property, Vector3 end, int axis, float duration)
        : base(duration)
    {
        mTransform = transform;
        mProperty = property;
        mEnd = end;
        mAxis = axis;
        mEndRotation = Quaternion.Identity;
    }

    public TransformTween(Transform transform, TransformProperty property, Quaternion end, float duration)
        : base(duration)
    {
        mTransform = transform;
        mProperty = property;
        // Slerp tests the sign of a dot product and blends on the unit sphere, so the end is
        // brought to unit length once here.
        mEndRotation = Quaternion.Normalize(end);
    }

    /// <summary>A reusable tween (<see cref="Tween.IsReusable"/>) made anew, as the first constructor makes one.</summary>
    public void Rearm(Transform transform, TransformProperty property, Vector3 end, int axis, float duration)
    {
        // Clears settings, callbacks, target and link as well, so the caller has to set target and
        // link again, as Add does. Call it only when IsReusable holds, because the reset does not
        // touch mListed.
        ResetAsNew(duration);
        mTransform = transform;
        mProperty = property;
        mEnd = end;
        mAxis = axis;
        mEndRotation = Quaternion.Identity;
        mStart = default;
        mStartRotation = default;
    }

    /// <summary>
    /// Runs once per life: Rewind leaves mBegun set, so a restarted sequence replays from these
    /// same start values.
    /// </summary>
    private protected override void OnBegin()
    {
        Transform t = mTransform;
        switch (mProperty)
        {
            case TransformProperty.Position: mStart = t.Position; break;
            case TransformProperty.LocalPosition: mStart = t.LocalPosition; break;
            case TransformProperty.PositionAxis: mStart = new Vector3(Get(t.Position, mAxis), 0f, 0f); break;
            case TransformProperty.LocalPositionAxis: mStart = new Vector3(Get(t.LocalPosition, mAxis), 0f, 0f); break;
            case TransformProperty.LocalScale: mStart = t.LocalScale; break;
            case TransformProperty.LocalScaleAxis: mStart = new Vector3(Get(t.LocalScale, mAxis), 0f, 0f); break;
            case TransformProperty.EulerZ: mStart = new Vector3(t.EulerZ, 0f, 0f); break;
            case TransformProperty.LocalEulerZ: mStart = new Vector3(t.LocalEulerZ, 0f, 0f); break;
            case TransformProperty.Rotation: mStartRotation = t.Rotation; break;
            case TransformProperty.LocalRotation: mStartRotation = t.LocalRotation; break;
        }
    }

    private protected override void Apply(float eased, int round)
    {
        Transform t = mTransform;
        float from = round;
        // With round 2 and eased 0.25, k is 2.25, so a move from 10 to 14 stands at 10 + 4 * 2.25
        // = 19.
        float k = from + eased; // fraction of the change, incremental rounds included
        switch (mProperty)
        {
            case TransformProperty.Position: t.Position = mStart + (mEnd - mStart) * k; break;
            case TransformProperty.LocalPosition: t.LocalPosition = mStart + (mEnd - mStart) * k; break;
            // The position is read afresh on each call, so whatever other tweens wrote to the
            // other two axes survives.
            case TransformProperty.PositionAxis: t.Position = Set(t.Position, mAxis, Scalar(k)); break;
            case TransformProperty.LocalPositionAxis: t.LocalPosition = Set(t.LocalPosition, mAxis, Scalar(k)); break;
            case TransformProperty.LocalScale: t.LocalScale = mStart + (mEnd - mStart) * k; break;
            case TransformProperty.LocalScaleAxis: t.LocalScale = Set(t.LocalScale, mAxis, Scalar(k)); break;
            // From 350 to 10 the signed difference is 20, so halfway gives 360 rather than
            // swinging back through 180.
            case TransformProperty.EulerZ: t.EulerZ = mStart.X + Mathf.DeltaAngle(mStart.X, mEnd.X) * k; break;
            case TransformProperty.LocalEulerZ: t.LocalEulerZ = mStart.X + Mathf.DeltaAngle(mStart.X, mEnd.X) * k; break;
            case TransformProperty.Rotation: t.Rotation = Slerp(k); break;
            case TransformProperty.LocalRotation: t.LocalRotation = Slerp(k); break;
        }
    }

    float Scalar(float k) => mStart.X + (mEnd.X - mStart.X) * k;

    Quaternion Slerp(float k)
    {
        // Shortest way: flip the end when the two lie in opposite hemispheres.
        Quaternion end = Quaternion.Dot(mStartRotation, mEndRotation) < 0f ? Quaternion.Negate(mEndRotation) : mEndRotation;
        if (k >= 0f && k <= 1f) return Quaternion.Slerp(mStartRotation, end, k);
        // An overshooting ease or a later round puts k outside 0..1; the straight line between the
        // two rotations is then extended and the result kept at unit length.
        return Quaternion.Normalize(Quaternion.Lerp(mStartRotation, end, k));
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static Vector3 Set(Vector3 v, int axis, float value)
    {
        // The vector is a by-value copy, so the caller must assign the returned one to the
        // transform. Any axis other than 0 or 1 means z, as in Get.
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
