using System.Numerics;
using Kestrova.Engine.Input;
using Kestrova.Gameplay;

namespace Kestrova.Tests.Gameplay;

/// <summary>The launcher played with keys: the arrows turn the cannon a fixed step a frame, a held Space is a drag along the aim.</summary>
public class KeyAimTests
{
    [Fact]
    public void Arrows_turn_the_cannon_a_fixed_step_per_frame_held()
    {
        using var rig = new LaunchRig(ControlMethod.Method2);
        rig.Host.Step();
        float start = rig.Canon.rotateMover!.Transform.EulerZ;
        float step = rig.Player.keyTurnDegreesPerFrame;

        rig.Scene.Input.FeedKeyDown(Key.Left);
        rig.Host.Step(10);
        rig.Scene.Input.FeedKeyUp(Key.Left);
        rig.Scene.Input.FeedKeyDown(Key.Right);
        rig.Host.Step(4);
        rig.Scene.Input.FeedKeyUp(Key.Right);
        rig.Host.Step(5);
        Assert.Equal(start + 6 * step, rig.Canon.rotateMover.Transform.EulerZ, 3);

        // The stick half over turns at half the step.
        rig.Scene.Input.FeedLeftStick(new Vector2(0.5f, 0f));
        rig.Host.Step(4);
        rig.Scene.Input.FeedLeftStick(Vector2.Zero);
        rig.Host.Step();
        Assert.Equal(start + 4 * step, rig.Canon.rotateMover.Transform.EulerZ, 3);
    }

    [Theory]
    [InlineData(ControlMethod.Method2)]
    [InlineData(ControlMethod.Method3)]
    [InlineData(ControlMethod.Method4)]
    [InlineData(ControlMethod.Method5)]
    public void Holding_space_for_half_the_charge_launches_as_a_drag_of_half_the_longest_strength_along_the_aim(ControlMethod method)
    {
        using var rig = new LaunchRig(method);
        rig.Player.keyChargeFrames = 60;
        rig.Host.Step();
        float angle = rig.Canon.rotateMover!.Transform.EulerZ * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));

        rig.Scene.Input.FeedKeyDown(Key.Space);
        rig.Host.Step(30);
        Assert.Equal(0.5f, rig.Strength.fillAmount, 3); // strength 5 of 0..10, as for a drag of 5
        Assert.Empty(rig.Player.ActiveDolls);
        rig.Scene.Input.FeedKeyUp(Key.Space);
        rig.Host.Step();
        Doll doll = Assert.Single(rig.Player.ActiveDolls)!;
        rig.Host.Step(3);

        // A drag of 5: F = 5 × 1000 × mass 2 × forceModifier 0.5 for one 0.02 s step on a 4 kg body, Δv = 25 m/s.
        Assert.Equal(along * 25f, doll.rigidBody2D!.Velocity, new Vector2Comparer(0.05f));
        Assert.False(rig.Player.mKeyDrag);
    }
}
