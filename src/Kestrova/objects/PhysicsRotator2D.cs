using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Objects;

/// <summary>
/// Turns a body: a constant angular velocity (counter-clockwise when <see cref="rotateLeft"/>), and/or random spin
/// jolts every <see cref="impulseDistanceRange"/> seconds. With both, the constant rotation overwrites a jolt on the
/// next frame. The first jolt comes on the first frame.
/// </summary>
public sealed class PhysicsRotator2D : Behaviour
{
    /// <summary>The body turned; the object's own when not set.</summary>
    public Rigidbody2D? rigidBody2D;
    public bool constantRotation = true;
    /// <summary>Counter-clockwise (positive) when set.</summary>
    public bool rotateLeft = true;
    /// <summary>Constant angular speed, degrees per second.</summary>
    [SettingUnit("°/s")]
    public float roatationSpeed = 0.2f;
    public bool impulseForce;
    /// <summary>Seconds of game time between two jolts.</summary>
    public RangeFloat impulseDistanceRange = new(1f, 15f, false);
    /// <summary>Angular speed a jolt gives, degrees per second.</summary>
    public RangeFloat impulseStrength = new(1f, 5f, false);

    public float mNextImpulse;

    protected override void OnCreated()
    {
        if (rigidBody2D == null) rigidBody2D = GetComponent<Rigidbody2D>();
    }

    protected override void OnFrame()
    {
        if (rigidBody2D == null) return;
        if (constantRotation) rigidBody2D.AngularVelocity = rotateLeft ? roatationSpeed : -roatationSpeed;
        float now = Time.Time;
        if (impulseForce && now >= mNextImpulse)
        {
            Log.Debug("now");
            float s = Rng.Range(impulseStrength.min, impulseStrength.max);
            rigidBody2D.AngularVelocity = Rng.Range(0, 2) == 1 ? s : -s;
            mNextImpulse = now + Rng.Range(impulseDistanceRange.min, impulseDistanceRange.max);
        }
    }
}
