using System.Numerics;
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Kestrova.Engine.Physics;

/// <summary>
/// A constraint between the body on this object and a connected body (or a fixed point in the world when there is
/// none). <see cref="Anchor"/> is in this object's local space, <see cref="ConnectedAnchor"/> in the connected
/// body's object's local space (world space without one). With <see cref="AutoConfigureConnectedAnchor"/> the
/// connected anchor is placed where the anchor is when the joint is made.
/// </summary>
public abstract class Joint2D : Behaviour
{
    Rigidbody2D? mConnectedBody;
    Vector2 mAnchor;
    Vector2 mConnectedAnchor;
    bool mAutoConfigureConnectedAnchor = true;
    bool mEnableCollision;

    internal PhysicsWorld? mWorld;
    internal Joint? mJoint;
    internal Rigidbody2D? mOwnBody, mOtherBody;
    internal bool mQueued, mRegistered, mConfigured;

    public Rigidbody2D? ConnectedBody
    {
        get => mConnectedBody;
        set { if (ReferenceEquals(mConnectedBody, value)) return; mConnectedBody = value; mConfigured = false; Rebuild(); }
    }

    [SettingUnit("m")]
    public Vector2 Anchor
    {
        get => mAnchor;
        set
        {
            if (!PhysicsInput.Usable(value, this, "anchor")) return;
            mAnchor = value;
            mConfigured = false;
            Rebuild();
        }
    }

    [SettingUnit("m")]
    public Vector2 ConnectedAnchor
    {
        get => mConnectedAnchor;
        set
        {
            if (!PhysicsInput.Usable(value, this, "connected anchor")) return;
            mConnectedAnchor = value;
            mAutoConfigureConnectedAnchor = false;
            Rebuild();
        }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => mAutoConfigureConnectedAnchor;
        set { mAutoConfigureConnectedAnchor = value; if (value) { mConfigured = false; Rebuild(); } }
    }

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => mEnableCollision;
        set { mEnableCollision = value; if (mJoint is not null) mJoint.CollideConnected = value; }
    }

    /// <summary>The body this joint sits on (its object's).</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>True while the joint constrains its bodies.</summary>
    public bool IsActive => mJoint is not null;

    /// <summary>The anchor in world space.</summary>
    public Vector2 WorldAnchor => Transform.TransformPoint(new Vector3(mAnchor, 0f)).XY();

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (Scene is null) return;
        mWorld = PhysicsWorld.For(Scene);
        mWorld.AddJoint(this);
    }

    protected internal override void OnDisable() => mWorld?.RemoveJoint(this);

    // ---- building (called by the world once both bodies are simulated) ---------------------------------------------

    internal void Build(World world, Body own, Body other, Rigidbody2D? connected)
    {
        Vector2 worldAnchor = WorldAnchor;
        if (mAutoConfigureConnectedAnchor && !mConfigured)
        {
            mConnectedAnchor = connected.IsAlive()
                ? connected.Transform.InverseTransformPoint(new Vector3(worldAnchor, 0f)).XY()
                : worldAnchor;
        }
        mConfigured = true;
        Vector2 worldConnected = connected.IsAlive()
            ? connected.Transform.TransformPoint(new Vector3(mConnectedAnchor, 0f)).XY()
            : mConnectedAnchor;
        Joint joint = CreateJoint(own, other, worldAnchor, worldConnected);
        joint.CollideConnected = mEnableCollision;
        joint.Tag = this;
        world.Add(joint);
        mJoint = joint;
    }

    /// <summary>Makes the simulation's joint between this object's body and the connected body (or the world's fixed body).</summary>
    internal abstract Joint CreateJoint(Body own, Body other, Vector2 worldAnchor, Vector2 worldConnectedAnchor);

    /// <summary>Re-makes the joint after a setting that the simulation cannot change in place.</summary>
    protected void Rebuild() => mWorld?.RebuildJoint(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var other = (Joint2D)source;
        mConnectedBody = !other.mConnectedBody.IsAlive() ? null : map.Remap(other.mConnectedBody);
        mAnchor = other.mAnchor;
        mConnectedAnchor = other.mConnectedAnchor;
        mAutoConfigureConnectedAnchor = other.mAutoConfigureConnectedAnchor;
        mEnableCollision = other.mEnableCollision;
    }
}
