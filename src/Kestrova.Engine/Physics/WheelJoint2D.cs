using System.Numerics;
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Kestrova.Engine.Physics;

/// <summary>
/// A wheel on a spring: the connected body (the wheel) turns freely about the connected anchor and slides along the
/// suspension axis of this body (the chassis), held by a spring of <see cref="Frequency"/> hertz and
/// <see cref="DampingRatio"/>. The axis is <see cref="SuspensionAngle"/> degrees in this body's own frame (90: its up).
/// A motor turns the wheel relative to this body at <see cref="MotorSpeed"/> degrees per second.
/// </summary>
public sealed class WheelJoint2D : Joint2D
{
    float mSuspensionAngle = 90f;
    float mFrequency = 2f;
    float mDampingRatio = 0.7f;
    bool mUseMotor;
    float mMotorSpeed;
    float mMaxMotorTorque = 10000f;

    WheelJoint? Wheel => mJoint as WheelJoint;

    [SettingUnit("°")]
    public float SuspensionAngle
    {
        get => mSuspensionAngle;
        set { if (!PhysicsInput.Usable(value, this, "suspension angle")) return; mSuspensionAngle = value; Rebuild(); }
    }

    [SettingRange(0, 1000, Unit = "Hz")]
    public float Frequency
    {
        get => mFrequency;
        set { if (!PhysicsInput.Usable(value, this, "frequency")) return; mFrequency = MathF.Max(value, 0f); if (Wheel is { } j) j.Frequency = mFrequency; }
    }

    public float DampingRatio
    {
        get => mDampingRatio;
        set { if (!PhysicsInput.Usable(value, this, "damping ratio")) return; mDampingRatio = MathF.Max(value, 0f); if (Wheel is { } j) j.DampingRatio = mDampingRatio; }
    }

    public bool UseMotor
    {
        get => mUseMotor;
        set { mUseMotor = value; if (Wheel is { } j) { j.MotorEnabled = value; WakeBodies(); } }
    }

    /// <summary>Degrees per second.</summary>
    [SettingRange(-100000, 100000, Unit = "°/s")]
    public float MotorSpeed
    {
        get => mMotorSpeed;
        set { if (!PhysicsInput.Usable(value, this, "motor speed")) return; mMotorSpeed = value; if (Wheel is { } j) { j.MotorSpeed = value * Mathf.Deg2Rad; WakeBodies(); } }
    }

    [SettingRange(0, 10000000, Unit = "N·m")]
    public float MaxMotorTorque
    {
        get => mMaxMotorTorque;
        set { if (!PhysicsInput.Usable(value, this, "max motor torque")) return; mMaxMotorTorque = MathF.Max(value, 0f); if (Wheel is { } j) { j.MaxMotorTorque = mMaxMotorTorque; WakeBodies(); } }
    }

    /// <summary>How far the wheel has moved along the suspension axis from its rest place, metres.</summary>
    public float JointTranslation => Wheel is { } j ? j.JointTranslation : 0f;

    internal override Joint CreateJoint(Body own, Body other, Vector2 worldAnchor, Vector2 worldConnectedAnchor)
    {
        float angle = own.Rotation + mSuspensionAngle * Mathf.Deg2Rad;
        var axis = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var joint = new WheelJoint(own, other, worldConnectedAnchor.ToAether(), axis.ToAether(), true);
        joint.LocalAnchorA = own.GetLocalPoint(worldAnchor.ToAether());
        joint.Frequency = mFrequency;
        joint.DampingRatio = mDampingRatio;
        joint.MotorEnabled = mUseMotor;
        joint.MotorSpeed = mMotorSpeed * Mathf.Deg2Rad;
        joint.MaxMotorTorque = mMaxMotorTorque;
        return joint;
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
        var other = (WheelJoint2D)source;
        mSuspensionAngle = other.mSuspensionAngle;
        mFrequency = other.mFrequency;
        mDampingRatio = other.mDampingRatio;
        mUseMotor = other.mUseMotor;
        mMotorSpeed = other.mMotorSpeed;
        mMaxMotorTorque = other.mMaxMotorTorque;
    }
}
