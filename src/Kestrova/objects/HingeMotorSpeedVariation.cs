using System.Collections;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;

namespace Kestrova.Objects;

/// <summary>
/// Varies a hinge motor: every <see cref="changeTimeDistanceRange"/> seconds the motor gets a new speed drawn from
/// <see cref="speedRange"/> (degrees per second), with a random sign when <see cref="bothDirections"/> is set. The
/// motor's maximum torque stays as it is.
/// </summary>
public sealed class HingeMotorSpeedVariation : Behaviour
{
    public HingeJoint2D? hingeJoint2D;
    /// <summary>Seconds of game time between two speed changes.</summary>
    public RangeFloat changeTimeDistanceRange = new(0.2f, 2f, false);
    /// <summary>Magnitude of the motor speed, degrees per second.</summary>
    public RangeFloat speedRange = new(10f, 50f, false);
    public bool bothDirections = true;

    readonly WaitSeconds mWait = new(0f);

    protected override void OnStart() => StartRoutine(Vary());

    IEnumerator Vary()
    {
        while (true)
        {
            mWait.Duration = changeTimeDistanceRange.Random(0f);
            yield return mWait;
            ChangeSpeed();
        }
    }

    /// <summary>Sets the next motor speed (one step of the routine).</summary>
    public void ChangeSpeed()
    {
        float speed = speedRange.Random(0f);
        if (bothDirections && Rng.Range(0, 2) == 1) speed = -speed;
        if (hingeJoint2D != null) hingeJoint2D.MotorSpeed = speed;
    }
}
