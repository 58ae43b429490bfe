using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Gameplay;

/// <summary>
/// Lets a body (a camera rig) trail another object softly: it is pushed toward the followed object with a force that
/// grows with the distance, so it lags behind, speeds up when far and drifts in when near. The force is scaled by the
/// body's mass, so the pull is the same acceleration for any mass. It is applied once per physics step, so the
/// follow feels the same at every frame rate.
/// </summary>
public sealed class CameraSoftFollow2D : Behaviour
{
    /// <summary>What is followed; none means no pull.</summary>
    public GameObject? followObject;
    /// <summary>Overall strength of the pull (acceleration in units per second squared at full strength).</summary>
    public float followSpeed;
    /// <summary>Distances mapped to 0..1, clamped at both ends.</summary>
    public RangeFloat distanceRange = new(0f, 50f, false);
    /// <summary>The strength factor for that 0..1 value.</summary>
    public RangeFloat followSpeedMultiplicatorRange = new(0f, 1f, false);

    public Rigidbody2D? mRigidBody2D;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnCreated() => mRigidBody2D = GetComponent<Rigidbody2D>();

    protected override void OnPhysicsStep()
    {
        if (!mRigidBody2D.IsAlive() || !mRigidBody2D) return;
        Vector2 force = FollowForce();
        if (force != Vector2.Zero) mRigidBody2D.AddForce(force);
    }

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>The pull toward the followed object now (zero without one, or at its very position).</summary>
    public Vector2 FollowForce()
    {
        if (!followObject.IsAlive() || !followObject || !mRigidBody2D.IsAlive() || !mRigidBody2D) return Vector2.Zero;
        Vector3 delta3 = followObject.Transform.Position - Transform.Position;
        Vector2 delta = new(delta3.X, delta3.Y);
        float distance = delta.Length();
        if (!(distance > 0f)) return Vector2.Zero;
        Vector2 direction = delta / distance;
        float percent = distanceRange.PercentFromValue(distance, true, true);
        float factor = followSpeedMultiplicatorRange.ValueFromPercent(percent);
        return direction * (factor * followSpeed * mRigidBody2D.Mass);
    }
}
