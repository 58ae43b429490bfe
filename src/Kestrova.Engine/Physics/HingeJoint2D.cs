using System.Numerics;
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Kestrova.Engine.Physics;

/// <summary>
/// Pins this body to the connected body (or the world) at the anchor so they turn about it. The joint angle is this
/// body's rotation relative to the connected body, counted from their relative rotation when the joint was made,
/// in degrees; limits bound it. A motor drives this body relative to the connected one at
/// <see cref="MotorSpeed"/> degrees per second (counter-clockwise positive) with at most <see cref="MaxMotorTorque"/>.
/// Limits and motor can be changed at any time.
/// </summary>
public sealed class HingeJoint2D : Joint2D
{
    bool mUseLimits;
    float mLowerAngle;
    float mUpperAngle = 359f;
    bool mUseMotor;
    float mMotorSpeed;
    float mMaxMotorTorque = 10000f;

    // The relative rotation the joint angle counts from, taken when the joint is first made and kept across rebuilds
    // (an object switched off and on again keeps its limits where they were).
    float mReferenceAngle;
    Rigidbody2D? mReferenceFor;
    bool mHasReference;

    RevoluteJoint? Revolute => mJoint as RevoluteJoint;

    public bool UseLimits
    {
        get => mUseLimits;
        set { mUseLimits = value; if (Revolute is { } j) { j.LimitEnabled = value; WakeBodies(); } }
    }

    /// <summary>The lowest joint angle, degrees.</summary>
    [SettingUnit("°")]
    public float LowerAngle
    {
        get => mLowerAngle;
        set { if (!PhysicsInput.Usable(value, this, "lower angle")) return; mLowerAngle = value; ApplyLimits(); }
    }

    /// <summary>The highest joint angle, degrees.</summary>
    [SettingUnit("°")]
    public float UpperAngle
    {
        get => mUpperAngle;
        set { if (!PhysicsInput.Usable(value, this, "upper angle")) return; mUpperAngle = value; ApplyLimits(); }
    }

    public bool UseMotor
    {
        get => mUseMotor;
        set { mUseMotor = value; if (Revolute is { } j) { j.MotorEnabled = value; WakeBodies(); } }
    }

    /// <summary>Degrees per second.</summary>
    [SettingRange(-100000, 100000, Unit = "°/s")]
    public float MotorSpeed
    {
        get => mMotorSpeed;
        set
        {
            if (!PhysicsInput.Usable(value, this, "motor speed") || value == mMotorSpeed) return;   // the same speed again wakes nothing
            mMotorSpeed = value;
            if (Revolute is { } j) { j.MotorSpeed = value * Mathf.Deg2Rad; WakeBodies(); }
        }
    }

    /// <summary>Newton-metres.</summary>
    [SettingRange(0, 10000000, Unit = "N·m")]
    public float MaxMotorTorque
    {
        get => mMaxMotorTorque;
        set { if (!PhysicsInput.Usable(value, this, "max motor torque")) return; mMaxMotorTorque = MathF.Max(value, 0f); if (Revolute is { } j) { j.MaxMotorTorque = mMaxMotorTorque; WakeBodies(); } }
    }

    /// <summary>The current joint angle in degrees (0 when the joint is not active).</summary>
    public float JointAngle => Revolute is { } j ? j.JointAngle * Mathf.Rad2Deg : 0f;

    /// <summary>The current joint speed in degrees per second.</summary>
    public float JointSpeed => Revolute is { } j ? j.JointSpeed * Mathf.Rad2Deg : 0f;

    internal override Joint CreateJoint(Body own, Body other, Vector2 worldAnchor, Vector2 worldConnectedAnchor)
    {
        var joint = new RevoluteJoint(other, own, worldConnectedAnchor.ToAether(), worldAnchor.ToAether(), true);
        Rigidbody2D? connected = ConnectedBody;
        if (mHasReference && ReferenceEquals(mReferenceFor, connected)) joint.ReferenceAngle = mReferenceAngle;
        else
        {
            mReferenceAngle = joint.ReferenceAngle;
            mReferenceFor = connected;
            mHasReference = true;
        }
        joint.LimitEnabled = mUseLimits;
        SetLimits(joint);
        joint.MotorEnabled = mUseMotor;
        joint.MotorSpeed = mMotorSpeed * Mathf.Deg2Rad;
        joint.MaxMotorTorque = mMaxMotorTorque;
        return joint;
    }

    void ApplyLimits()
    {
        if (Revolute is not { } j) return;
        SetLimits(j);
        WakeBodies();
    }

    void SetLimits(RevoluteJoint joint)
    {
        float lower = MathF.Min(mLowerAngle, mUpperAngle) * Mathf.Deg2Rad;
        float upper = MathF.Max(mLowerAngle, mUpperAngle) * Mathf.Deg2Rad;
        joint.SetLimits(lower, upper);
    }

    void WakeBodies()
    {
        if (mJoint is null) return;
        mJoint.BodyA.Awake = true;
        mJoint.BodyB.Awake = true;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var other = (HingeJoint2D)source;
        mUseLimits = other.mUseLimits;
        mLowerAngle = other.mLowerAngle;
        mUpperAngle = other.mUpperAngle;
        mUseMotor = other.mUseMotor;
        mMotorSpeed = other.mMotorSpeed;
        mMaxMotorTorque = other.mMaxMotorTorque;
    }
}
