/*
 * Checks the pointer-driven launcher: how a press, a drag and a release turn the cannon, set the
 * strength image and launch a figure under several control methods. Each test builds its own
 * LaunchRig and moves the pointer with PointerAt, which also runs a frame so the input sees the
 * new position, before it presses or releases; Launch wraps that sequence for a single shot.
 * Gravity is off in these rigs, so no fall is mixed into the measured velocities and positions.
 */
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Rendering;
using Kestrova.Gameplay;

namespace Kestrova.Tests.Gameplay;

public class PlayerTests
{
    [Fact]
    public void Method2_launches_from_the_mouth_with_drag_length_times_the_multiplier_and_the_figure_factors()
    {
        using var rig = new LaunchRig(ControlMethod.Method2);
        rig.Host.Step();
        // A 3-4-5 drag: length 5, direction (0.6, 0.8), hence the angle atan2(4, 3) = 53.13
        // degrees below.
        Doll doll = rig.Launch(Vector2.Zero, new Vector2(3f, 4f))!;
        Assert.NotNull(doll);
        // Aimed along the drag (0.6, 0.8) during the held frame; spawned at the mouth of the aimed barrel.
        Assert.Equal(53.13f, rig.Canon.rotateMover!.Transform.EulerZ, 1);
        // The mouth sits 1.5 units along the barrel, so the aim puts it 1.5 × (0.6, 0.8) = (0.9,
        // 1.2) from the cannon. No frame runs between the release and these checks, so the figure
        // has not yet moved off it.
        Vector2 mouth = rig.Mouth.Position2D;
        Assert.Equal(LaunchRig.kCannonPosition + new Vector2(0.9f, 1.2f), mouth, new Vector2Comparer(1e-3f));
        Assert.Equal(mouth, doll.rigidBody2D!.Position, new Vector2Comparer(1e-3f));

        rig.Host.Step(3);
        // F = 5 × 1000 × mass 2 × forceModifier 0.5 = 5000 for one 0.02 s step on a 4 kg body: Δv = 25 m/s.
        Assert.Equal(new Vector2(15f, 20f), doll.rigidBody2D.Velocity, new Vector2Comparer(0.05f));
        Assert.Equal(0.5f, rig.Strength.fillAmount, 3); // strength 5 of 0..10, kept after the launch
    }

    [Fact]
    public void A_tap_launches_with_zero_force()
    {
        using var rig = new LaunchRig(ControlMethod.Method2);
        rig.Host.Step();
        // Press and release at one point make a drag of length 0; a figure still appears, and
        // without force or gravity it rests at the mouth.
        Doll doll = rig.Launch(new Vector2(2f, 2f), new Vector2(2f, 2f))!;
        rig.Host.Step(3);
        Assert.Equal(Vector2.Zero, doll.rigidBody2D!.Velocity, new Vector2Comparer(1e-4f));
        Assert.Equal(rig.Mouth.Position2D, doll.rigidBody2D.Position, new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void Method3_ending_nearer_the_pivot_launches_nothing_resets_the_fill_and_still_applies_the_limit()
    {
        using var rig = new LaunchRig(ControlMethod.Method3, maxDollCountOverride: 1);
        rig.Host.Step();
        Vector2 pivot = rig.Canon.rotateMover!.Transform.Position2D;
        // Both drags end farther from the pivot than they began (2 to 6, then 2 to about 6.7), so
        // both launch, and with a limit of 1 the second release dissolves the first figure.
        Doll first = rig.Launch(pivot + new Vector2(2f, 0f), pivot + new Vector2(6f, 0f))!;
        Doll second = rig.Launch(pivot + new Vector2(2f, 0f), pivot + new Vector2(6f, 3f))!;
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.True(first.IsDissolving);

        // Press far out, release nearer the pivot: the press point followed the finger inward, nothing launches.
        rig.PointerAt(pivot + new Vector2(8f, 0f));
        rig.Player.ButtonDownGameAction();
        rig.PointerAt(pivot + new Vector2(9f, 0f));
        Assert.True(rig.Strength.fillAmount > 0f);
        rig.PointerAt(pivot + new Vector2(3f, 0f));
        rig.Player.ButtonUpGameAction();
        Assert.Equal(0f, rig.Strength.fillAmount);
        Assert.Single(rig.Player.ActiveDolls);
        Assert.Same(second, rig.Player.ActiveDolls.Peek());
    }

    /// <summary>
    /// An override of −1 or 0 leaves a limit of five figures, so the sixth release is the first to
    /// exceed it; an override of 2 is exceeded by the third.
    /// </summary>
    [Theory]
    [InlineData(-1, 6)]
    [InlineData(0, 6)]
    [InlineData(2, 3)]
    public void The_oldest_ragdoll_dissolves_on_the_release_that_exceeds_the_limit(int levelOverride, int dissolvingRelease)
    {
        using var rig = new LaunchRig(ControlMethod.Method2, maxDollCountOverride: levelOverride);
        rig.Host.Step();
        var launched = new List<Doll>();
        for (int i = 1; i <= dissolvingRelease; i++)
        {
            Assert.False(launched.Count > 0 && launched[0].IsDissolving, $"dissolved before release {i}");
            launched.Add(rig.Launch(new Vector2(0f, 0f), new Vector2(1f, 1f))!);
        }
        Assert.True(launched[0].IsDissolving);
        Assert.False(launched[1].IsDissolving);
        Assert.Equal(dissolvingRelease - 1, rig.Player.ActiveDolls.Count);
        rig.Host.StepSeconds(1.2f); // the dissolve lasts 1 s, then the figure is gone
        Assert.True(launched[0].IsDestroyed);
    }

    [Fact]
    public void The_ratchet_ticks_each_time_the_drag_length_has_changed_by_the_click_distance()
    {
        using var rig = new LaunchRig(ControlMethod.Method4);
        rig.Player.sound = LaunchRig.Clip("tick");
        rig.Player.minClickDistance = 0.1f;
        rig.Host.Step();
        rig.PointerAt(Vector2.Zero);
        rig.Player.ButtonDownGameAction();
        var ticks = new List<int>();
        for (int i = 1; i <= 6; i++)
        {
            // Moves of 0.06 stay under the click distance of 0.1, so a tick takes two of them:
            // 0.12, 0.24 and 0.36 tick; 0.06, 0.18 and 0.30 do not. The clip lasts two seconds
            // (88200 samples at 44100 per second), so earlier ticks are still active and the
            // pool's count is the running total.
            rig.PointerAt(new Vector2(0.06f * i, 0f));
            ticks.Add(rig.Pool.ActiveObjects.Count);
        }
        Assert.Equal([0, 1, 1, 2, 2, 3], ticks);
        rig.PointerAt(new Vector2(0.24f, 0f)); // shrinking counts too: 0.36 → 0.24
        Assert.Equal(4, rig.Pool.ActiveObjects.Count);
    }

    [Fact]
    public void Method5_draws_the_drag_from_the_cannon_mouth()
    {
        using var rig = new LaunchRig(ControlMethod.Method5);
        var lineObject = new Kestrova.Engine.Scenes.GameObject("AimLine");
        LineRenderer line = lineObject.AddComponent<LineRenderer>();
        rig.Scene.Add(lineObject);
        lineObject.SetActive(false);
        rig.Player.lineRenderer = line;
        rig.Host.Step();
        // The worked case: mouth at (5, 1) (on the pivot, so aiming does not move it), press at (0, 0), finger at (−2, −1).
        rig.Mouth.LocalPosition = Vector3.Zero;
        rig.Canon.Transform.Position += new Vector3(new Vector2(5f, 1f) - rig.Mouth.Position2D, 0f);

        rig.PointerAt(Vector2.Zero);
        rig.Player.ButtonDownGameAction();
        rig.PointerAt(new Vector2(-2f, -1f));
        Assert.True(lineObject.ActiveSelf);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector2(5f, 1f), line.positions[0].XY(), new Vector2Comparer(1e-3f));
        // The line ends at the mouth plus the drag: (5, 1) + (−2, −1) = (3, 0).
        Assert.Equal(new Vector2(3f, 0f), line.positions[1].XY(), new Vector2Comparer(1e-3f));

        rig.Player.ButtonUpGameAction();
        Assert.False(lineObject.ActiveSelf);
        Assert.Equal(1, rig.Level.UsedRagdollCount);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
public sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Equality within a tolerance is not transitive, so a hash of the coordinates could differ for
    /// two vectors that compare equal; a constant keeps equal values on equal hashes.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
