using System.Numerics;
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Kestrova.Engine.Physics;

/// <summary>
/// A simulated 2D body. Colliders on its object and below it (down to another body) form its shape. Units: metres,
/// seconds, kilograms; angles in degrees. Writing the object's transform teleports the body; the simulation writes
/// the body's pose back to the transform after each physics step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    const float kMinimumMass = 1e-4f;

    RigidbodyType2D mBodyType = RigidbodyType2D.Dynamic;
    float mMass = 1f;
    Vector2 mCenterOfMass;
    bool mCustomCenterOfMass;
    float mGravityScale = 1f;
    float mLinearDamping;
    float mAngularDamping = 0.05f;
    bool mIsBullet;
    bool mSleepingAllowed = true;
    bool mSimulated = true;
    RigidbodyConstraints2D mConstraints;
    RigidbodyInterpolation2D mInterpolation;

    internal PhysicsWorld? mWorld;
    internal Body? mBody;
    internal bool mRegistered;
    internal int mStamp = int.MinValue;
    internal int mDepth;
    internal readonly List<Collider2D> mColliders = new(2);
    internal readonly List<Joint2D> mJoints = new(1);
    internal RevoluteJoint? mPin;
    Vector2 mVelocity;          // kept while no simulated body exists
    float mAngularVelocity;     // radians per second, likewise
    internal Vector2 mForce;
    internal float mTorque;
    internal bool mHasMove, mHasRotationMove;
    internal Vector2 mMoveTarget;
    internal Vector2 mSavedVelocity;
    internal float mSavedAngularVelocity;
    internal float mRotationTarget;  // radians
    internal Vector2 mFrozenPosition;
    internal Vector2 mLastPosition;
    internal float mLastAngle;
    internal Vector2 mPreviousPosition;   // the pose one step before the last, for interpolation
    internal float mPreviousAngle;
    internal bool mShowsInterpolated;     // the transform holds an in-between pose, not the body's
    internal bool mMovedByUser;

    // ---- settings --------------------------------------------------------------------------------------------------

    /// <summary>Switchable at any time; a body that becomes kinematic stops (its velocity is cleared).</summary>
    public RigidbodyType2D BodyType
    {
        get => mBodyType;
        set
        {
            if (mBodyType == value) return;
            mBodyType = value;
            if (mBody is not null) mWorld!.ApplyBodyType(this);
        }
    }

    /// <summary>Shorthand for a kinematic body type; clearing it makes the body dynamic.</summary>
    public bool IsKinematic
    {
        get => mBodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>The body's mass in kilograms, whatever its colliders' sizes (they share it by area and density).</summary>
    [SettingRange(0.0001, 100000, Unit = "kg")]
    public float Mass
    {
        get => mMass;
        set
        {
            if (!(value >= kMinimumMass) || float.IsInfinity(value))
            {
                Log.Warning($"{this}: a mass of {value} kg is not usable; {kMinimumMass} kg is used.");
                value = kMinimumMass;
            }
            mMass = value;
            if (mBody is not null) mWorld!.ApplyMass(this);
        }
    }

    /// <summary>The centre of mass in the body's local space; setting it replaces the one computed from the colliders.</summary>
    public Vector2 CenterOfMass
    {
        get => mBody is not null && mBodyType == RigidbodyType2D.Dynamic ? mBody.LocalCenter.ToNumerics() : mCenterOfMass;
        set
        {
            mCenterOfMass = value;
            mCustomCenterOfMass = true;
            if (mBody is not null) mWorld!.ApplyMass(this);
        }
    }

    /// <summary>Forgets a set centre of mass and uses the colliders' own again.</summary>
    public void ResetCenterOfMass()
    {
        mCustomCenterOfMass = false;
        mCenterOfMass = Vector2.Zero;
        if (mBody is not null) mWorld!.ApplyMass(this);
    }

    internal bool HasCustomCenterOfMass => mCustomCenterOfMass;
    internal Vector2 mCustomCenter => mCenterOfMass;

    public Vector2 WorldCenterOfMass => mBody is not null ? mBody.WorldCenter.ToNumerics() : Transform.Position2D + mCenterOfMass;

    /// <summary>The body's rotational inertia about its centre of mass (kg·m²).</summary>
    public float Inertia => mBody is null ? 0f : mBody.Inertia - mBody.Mass * mBody.LocalCenter.LengthSquared();

    /// <summary>How strongly gravity pulls this body: 0 floats, 1 is normal, 0.5 is half.</summary>
    [SettingRange(-100, 100)]
    public float GravityScale
    {
        get => mGravityScale;
        set
        {
            if (!PhysicsInput.Usable(value, this, "gravity scale")) return;
            mGravityScale = value;
            if (mBody is not null) mBody.IgnoreGravity = value != 1f;
        }
    }

    [SettingRange(0, 1000, Unit = "1/s")]
    public float LinearDamping
    {
        get => mLinearDamping;
        set
        {
            if (!PhysicsInput.Usable(value, this, "linear damping")) return;
            mLinearDamping = MathF.Max(value, 0f);
            if (mBody is not null) mBody.LinearDamping = mLinearDamping + (mSettleDamped ? PhysicsWorld.SettleLinearDamping : 0f);
        }
    }

    [SettingRange(0, 1000, Unit = "1/s")]
    public float AngularDamping
    {
        get => mAngularDamping;
        set
        {
            if (!PhysicsInput.Usable(value, this, "angular damping")) return;
            mAngularDamping = MathF.Max(value, 0f);
            if (mBody is not null) mBody.AngularDamping = mAngularDamping + (mSettleDamped ? PhysicsWorld.SettleAngularDamping : 0f);
        }
    }

    /// <summary>Continuous collision against other moving bodies too (fast bodies never tunnel through static ones).</summary>
    public bool IsBullet
    {
        get => mIsBullet;
        set { mIsBullet = value; if (mBody is not null) mBody.IsBullet = value; }
    }

    public bool SleepingAllowed
    {
        get => mSleepingAllowed;
        set { mSleepingAllowed = value; if (mBody is not null) mBody.SleepingAllowed = value; }
    }

    /// <summary>When cleared, the body and its colliders leave the simulation (contacts end) until it is set again.</summary>
    public bool Simulated
    {
        get => mSimulated;
        set
        {
            if (mSimulated == value) return;
            mSimulated = value;
            if (mBody is not null) mWorld!.ApplySimulated(this);
        }
    }

    public RigidbodyConstraints2D Constraints
    {
        get => mConstraints;
        set
        {
            if (mConstraints == value) return;
            mConstraints = value;
            if (mBody is not null) mWorld!.ApplyConstraints(this);
        }
    }

    /// <summary>Whether the transform shows the body between steps (see <see cref="RigidbodyInterpolation2D"/>).</summary>
    public RigidbodyInterpolation2D Interpolation
    {
        get => mInterpolation;
        set => mInterpolation = value;
    }

    /// <summary>Rotation frozen, position free.</summary>
    public bool FreezeRotation
    {
        get => (mConstraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => Constraints = value ? mConstraints | RigidbodyConstraints2D.FreezeRotation : mConstraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    // ---- state -----------------------------------------------------------------------------------------------------

    /// <summary>The body's position (its object's origin) in world space. Setting it teleports the body and its object.</summary>
    public Vector2 Position
    {
        get => mBody is not null ? mBody.Position.ToNumerics() : Transform.Position2D;
        set => Teleport(value, Rotation * Mathf.Deg2Rad);
    }

    /// <summary>The body's rotation in degrees (counter-clockwise, not wrapped). Setting it teleports.</summary>
    [SettingUnit("°")]
    public float Rotation
    {
        get => mBody is not null ? mBody.Rotation * Mathf.Rad2Deg : Transform.EulerZ;
        set => Teleport(Position, value * Mathf.Deg2Rad);
    }

    /// <summary>Linear velocity in metres per second.</summary>
    [SettingUnit("m/s")]
    public Vector2 Velocity
    {
        get => mBody is not null ? mBody.LinearVelocity.ToNumerics() : mVelocity;
        set
        {
            if (!PhysicsInput.Usable(value, this, "velocity")) return;
            mVelocity = value;
            if (mBody is not null) mBody.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise positive).</summary>
    [SettingUnit("°/s")]
    public float AngularVelocity
    {
        get => (mBody is not null ? mBody.AngularVelocity : mAngularVelocity) * Mathf.Rad2Deg;
        set
        {
            if (!PhysicsInput.Usable(value, this, "angular velocity")) return;
            mAngularVelocity = value * Mathf.Deg2Rad;
            if (mBody is not null) mBody.AngularVelocity = mAngularVelocity;
        }
    }

    public bool IsSleeping => mBody is not null && !mBody.Awake;
    public bool IsAwake => mBody is not null && mBody.Awake;

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulating => mBody is not null && mBody.Enabled;

    public void WakeUp() { if (mBody is not null) mBody.Awake = true; }
    public void Sleep() { if (mBody is not null) mBody.Awake = false; }

    /// <summary>The colliders that currently form this body.</summary>
    public int GetAttachedColliders(List<Collider2D> results)
    {
        mWorld?.Flush();
        results.Clear();
        results.AddRange(mColliders);
        return results.Count;
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (Scene is null) return;
        mWorld = PhysicsWorld.For(Scene);
        mWorld.AddBody(this);
    }

    protected internal override void OnDisable() => mWorld?.RemoveBody(this);

    // ---- forces and moves ------------------------------------------------------------------------------------------

    /// <summary>
    /// Adds a world-space force at the centre of mass. <see cref="ForceMode2D.Force"/> is integrated over the next
    /// physics step (velocity changes by F·step/mass); an impulse changes the velocity at once by J/mass.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mBodyType != RigidbodyType2D.Dynamic || !PhysicsInput.Usable(force, this, "force")) return;
        if (mode == ForceMode2D.Force) { mForce += force; return; }
        if (mBody is not null) mBody.ApplyLinearImpulse(force.ToAether());
        else mVelocity += force / mMass;
    }

    /// <summary>Adds a force given in the body's own frame (it turns with the body).</summary>
    public void AddRelativeForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) =>
        AddForce(Mathf.Rotate(force, Rotation), mode);

    /// <summary>Adds a world-space force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mBodyType != RigidbodyType2D.Dynamic || !PhysicsInput.Usable(force, this, "force") ||
            !PhysicsInput.Usable(position, this, "force position")) return;
        Vector2 arm = position - WorldCenterOfMass;
        float torque = arm.X * force.Y - arm.Y * force.X;
        AddForce(force, mode);
        AddTorqueRadians(torque, mode);
    }

    /// <summary>Adds a torque in newton-metres (counter-clockwise positive); an impulse changes the angular momentum at once.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mBodyType != RigidbodyType2D.Dynamic || !PhysicsInput.Usable(torque, this, "torque")) return;
        AddTorqueRadians(torque, mode);
    }

    void AddTorqueRadians(float torque, ForceMode2D mode)
    {
        if (mode == ForceMode2D.Force) { mTorque += torque; return; }
        if (mBody is not null) mBody.ApplyAngularImpulse(torque);
    }

    /// <summary>Moves the body to a world position during the next physics step, sweeping through what lies between.</summary>
    public void MovePosition(Vector2 position)
    {
        if (!PhysicsInput.Usable(position, this, "move target")) return;
        mMoveTarget = position;
        mHasMove = true;
    }

    /// <summary>Turns the body to a rotation (degrees) during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        if (!PhysicsInput.Usable(degrees, this, "move rotation")) return;
        mRotationTarget = degrees * Mathf.Deg2Rad;
        mHasRotationMove = true;
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        mBody is not null ? mBody.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() : mVelocity;

    public Vector2 GetWorldPoint(Vector2 localPoint) =>
        mBody is not null ? mBody.GetWorldPoint(localPoint.ToAether()).ToNumerics() : Transform.Position2D + Mathf.Rotate(localPoint, Transform.EulerZ);

    public Vector2 GetLocalPoint(Vector2 worldPoint) =>
        mBody is not null ? mBody.GetLocalPoint(worldPoint.ToAether()).ToNumerics() : Mathf.Rotate(worldPoint - Transform.Position2D, -Transform.EulerZ);

    // ---- internals -------------------------------------------------------------------------------------------------

    void Teleport(Vector2 position, float angle)
    {
        if (!PhysicsInput.Usable(position, this, "position") || !PhysicsInput.Usable(angle, this, "rotation")) return;
        if (mBody is null)
        {
            Transform.Position = new Vector3(position, Transform.Position.Z);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            return;
        }
        mWorld!.Teleport(this, position, angle);
    }

    // ---- settling (see PhysicsWorld.Sleep) ----
    /// <summary>The body's still, creeping and swaying runs.</summary>
    internal CalmRun mCalm, mCrawl, mSway;
    /// <summary>The last step found the body ready to sleep with its group.</summary>
    internal bool mSettleReady;
    /// <summary>The body has swayed long enough to be damped towards rest.</summary>
    internal bool mSettleDamped;
    /// <summary>The last walk of a look for sleeping groups that met this body.</summary>
    internal long mGroupWalk;

    /// <summary>Damps the body towards rest on top of its own damping, or gives it back its own.</summary>
    internal void SetSettleDamping(bool damped)
    {
        if (damped == mSettleDamped) return;
        mSettleDamped = damped;
        if (mBody is null) return;
        mBody.LinearDamping = mLinearDamping + (damped ? PhysicsWorld.SettleLinearDamping : 0f);
        mBody.AngularDamping = mAngularDamping + (damped ? PhysicsWorld.SettleAngularDamping : 0f);
    }

    /// <summary>Creates the simulated body from the settings (called by the world).</summary>
    internal Body CreateBody(World world, Vector2 position, float angle)
    {
        Body body = world.CreateBody(position.ToAether(), angle, ToAether(mBodyType));
        body.Tag = this;
        mSettleDamped = false;
        body.LinearDamping = mLinearDamping;
        body.AngularDamping = mAngularDamping;
        body.IsBullet = mIsBullet;
        body.SleepingAllowed = mSleepingAllowed;
        body.IgnoreGravity = mGravityScale != 1f;
        body.FixedRotation = (mConstraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        if (mBodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = mVelocity.ToAether();
            body.AngularVelocity = mAngularVelocity;
        }
        body.Enabled = mSimulated;
        return body;
    }

    /// <summary>Keeps velocity while the simulated body is gone, so it comes back moving as it left.</summary>
    internal void KeepVelocity()
    {
        if (mBody is null) return;
        mVelocity = mBody.LinearVelocity.ToNumerics();
        mAngularVelocity = mBody.AngularVelocity;
    }

    internal static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var other = (Rigidbody2D)source;
        mBodyType = other.mBodyType;
        mMass = other.mMass;
        mCenterOfMass = other.mCenterOfMass;
        mCustomCenterOfMass = other.mCustomCenterOfMass;
        mGravityScale = other.mGravityScale;
        mLinearDamping = other.mLinearDamping;
        mAngularDamping = other.mAngularDamping;
        mIsBullet = other.mIsBullet;
        mSleepingAllowed = other.mSleepingAllowed;
        mSimulated = other.mSimulated;
        mConstraints = other.mConstraints;
        mInterpolation = other.mInterpolation;
    }
}
