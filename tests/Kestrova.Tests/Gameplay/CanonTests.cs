using Kestrova.Engine.Tweening;
using Kestrova.Gameplay;

namespace Kestrova.Tests.Gameplay;

public class CanonTests
{
    [Fact]
    public void The_barrel_swings_between_the_half_angles_and_stops_where_it_is()
    {
        using var rig = new LaunchRig(ControlMethod.Method1);
        RotateMover mover = rig.Canon.rotateMover!;
        // The level started the swing when its run began, because the launcher aims by itself; it swings again from
        // the rest angle with a linear ease.
        Assert.NotNull(mover.mTween);
        mover.movementEase = Ease.Linear;
        mover.StopMovement();
        mover.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        mover.StartMovement();
        rig.Host.StepSeconds(2f);
        Assert.Equal(-50f, Angle(mover), 0.5f);
        rig.Host.StepSeconds(2f);
        Assert.Equal(50f, Angle(mover), 0.5f);
        rig.Host.StepSeconds(1f);
        mover.StopMovement();
        float stopped = Angle(mover);
        Assert.InRange(stopped, -15f, 15f);   // half way back, roughly
        rig.Host.StepSeconds(1f);
        Assert.Equal(stopped, Angle(mover), 3);
    }

    static float Angle(RotateMover mover)
    {
        float a = mover.Transform.LocalEulerZ % 360f;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }
}
