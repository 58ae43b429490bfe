/*
 * Exercises the googly eye in small scenes without gravity, built with the shared rig: tracking a
 * target, keeping the pupil inside the white, and linking eyes so that one drives others. An eye
 * wanders while nothing is in its watching circle, and glides to a target that enters. Links are
 * read from an eye's list when it is added to the scene, so tests that link eyes fill the lists on
 * inert eyes first and then add them in a chosen order. Durations are often fixed to one value,
 * which lets a test tell the blending phase from the settled one.
 */
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Objects;
using static Kestrova.Tests.Objects.GooglyEyeRig;

namespace Kestrova.Tests.Objects;

public class GooglyEyeTests
{
    // ---- tracking --------------------------------------------------------------------------------------------------

    /// <summary>Eye white 0.5 and watching circle 2 (× the head's scale), engagement 0.2 at the white's rim to 1 at the circle.</summary>
    [Theory]
    [InlineData(0.3f, 1f, 0.2f)]    // inside the white
    [InlineData(0.5f, 1f, 0.2f)]    // on the white's rim
    [InlineData(1.25f, 1f, 0.6f)]   // half-way
    [InlineData(1.9f, 1f, 0.9467f)]
    [InlineData(2.5f, 2f, 0.6f)]    // a head at scale 2: white 1, circle 4, half-way
    public void A_target_pulls_the_pupil_out_by_its_distance_and_it_glides_there(float distance, float headScale, float engagement)
    {
        using var rig = new GooglyEyeRig();
        GooglyEye eye = rig.Eye("Eye", Vector2.Zero, headScale);
        // Fixing the glide at 0.4 seconds puts the early reading inside it and the reading after a
        // further 0.5 seconds past its end.
        eye.transitionTimeMinMax = Fixed(0.4f);
        rig.Host.StepSeconds(1.5f);                        // looking around, rotator turned somewhere
        rig.Target("Ball", new Vector2(0f, distance));
        rig.Host.Step(2);
        Assert.NotNull(eye.CurrentTarget);
        Vector2 early = Pupil(eye);
        rig.Host.StepSeconds(0.5f);

        // Engagement grows linearly from rim to circle: at distance 1.25 it is 0.2 + 0.8 * (1.25 -
        // 0.5) / (2 - 0.5) = 0.6, so the pupil sits at 0.6 * 0.3 = 0.18. The position is local to
        // the eye, which is why a head at scale 2 needs no other factor.
        Vector2 goal = new(0f, engagement * Travel);
        Assert.True(Vector2.Distance(early, goal) > 0.01f, "the pupil glides to its goal, it does not jump");
        Assert.Equal(goal.X, Pupil(eye).X, 3);
        Assert.Equal(goal.Y, Pupil(eye).Y, 3);
        // The rotator had been turned by wandering and must be back at zero, or the pupil's local
        // offset would not point at the target.
        Assert.Equal(0f, eye.rotator!.LocalEulerZ, 3);
    }

    [Fact]
    public void A_turned_head_still_looks_at_the_target()
    {
        using var rig = new GooglyEyeRig();
        GooglyEye eye = rig.Eye("Eye", Vector2.Zero);
        // Without distance scaling the pupil goes to its full travel; with it, a target at
        // distance 1 would pull it out by about 0.14 instead of 0.3.
        eye.distanceLookStrength = false;
        eye.Transform.Parent!.EulerZ = 90f;                   // the head lies on its side
        rig.Target("Ball", new Vector2(1f, 0f));
        rig.Host.StepSeconds(0.7f);
        // The pupil's offset is local to a head turned by 90 degrees, so looking along world +x
        // means local -y. Turning the offset into world space makes the check independent of how
        // the rotation is shared between head and rotator.
        Vector3 world = eye.rotator!.TransformDirection(eye.pupil!.LocalPosition);
        Assert.Equal(Travel, world.X, 3);                       // towards +x in the world
        Assert.Equal(0f, world.Y, 3);
    }

    [Fact]
    public void Only_target_layers_inside_the_circle_are_looked_at_and_the_eye_wanders_again_when_they_leave()
    {
        using var rig = new GooglyEyeRig();
        GooglyEye eye = rig.Eye("Eye", Vector2.Zero);
        // The ball's radius is 0.1, so its nearest point is at 2.4, clear of the circle's radius
        // of 2.
        GameObject ball = rig.Target("Ball", new Vector2(2.5f, 0f)); // outside the circle
        rig.Host.StepSeconds(0.5f);
        Assert.Null(eye.CurrentTarget);
        Assert.True(eye.IsLookingAround);

        ball.Transform.Position = new Vector3(1f, 0f, 0f);
        rig.Host.Step(2);
        Assert.Same(ball, eye.CurrentTarget);
        Assert.False(eye.IsLookingAround);

        // Something that is not a target entering while a target is in sight is not looked at.
        rig.Target("Wall", new Vector2(-1f, 0f), OtherLayer);
        rig.Host.Step(2);
        Assert.Single(eye.Targets);

        ball.Transform.Position = new Vector3(3f, 0f, 0f);
        rig.Host.Step(3);
        Assert.Null(eye.CurrentTarget);
        Assert.True(eye.IsLookingAround);
        // IsDriving goes with wandering, not with having followers: it is true here although no
        // eye was put in this one's list.
        Assert.True(eye.IsDriving);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_target_that_is_destroyed_or_switched_off_is_let_go(bool destroy)
    {
        using var rig = new GooglyEyeRig();
        GooglyEye eye = rig.Eye("Eye", Vector2.Zero);
        GameObject near = rig.Target("Near", new Vector2(1f, 0f));
        GameObject far = rig.Target("Far", new Vector2(0f, 1.5f));
        rig.Host.Step(3);
        Assert.Equal(2, eye.Targets.Count);

        // Both targets go at once, so the eye has no other one to switch to and must fall back to
        // wandering.
        if (destroy) { Component.Destroy(near); Component.Destroy(far); }
        else { near.SetActive(false); far.SetActive(false); }
        rig.Host.Step(3);
        Assert.Empty(eye.Targets);
        Assert.Null(eye.CurrentTarget);
        Assert.True(eye.IsLookingAround);
    }

    /// <summary>
    /// Everything near an eye asleep, so its looks find nothing changed and test nothing: a body woken and pushed into
    /// the circle is still looked at within a few frames, and one asleep in it that moves to a target layer within half
    /// a second.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_eye_among_sleeping_bodies_still_sees_one_that_comes_near(bool byLayer)
    {
        using var rig = new GooglyEyeRig();
        GooglyEye eye = rig.Eye("Eye", Vector2.Zero);
        // Either the ball is inside the circle on a layer the eye ignores, or it is on a target
        // layer with its nearest point at 2.5, outside the circle.
        GameObject ball = byLayer ? rig.Target("Ball", new Vector2(1f, 0f), OtherLayer) : rig.Target("Ball", new Vector2(2.6f, 0f));
        GameObject other = rig.Target("Other", new Vector2(-1.5f, 0f), OtherLayer);
        rig.Host.Step(3);
        var body = ball.GetComponent<Rigidbody2D>()!;
        body.Sleep();
        other.GetComponent<Rigidbody2D>()!.Sleep();
        rig.Host.StepSeconds(1f);
        Assert.Null(eye.CurrentTarget);
        // The ball must still be asleep here, otherwise the rest would not test an eye among
        // sleeping bodies.
        Assert.True(body.IsSleeping);

        if (byLayer) ball.Layer = TargetLayer;
        else
        {
            body.WakeUp();
            // At 6 units a second the ball needs 0.5 units, about 5 frames, to touch the circle,
            // which leaves some of the 10 frames for the eye to notice it.
            body.Velocity = new Vector2(-6f, 0f);
        }
        rig.Host.Step(byLayer ? 30 : 10);
        Assert.Same(ball, eye.CurrentTarget);
        Assert.Same(ball, Assert.Single(eye.Targets));
    }

    [Fact]
    public void Each_switch_between_two_targets_centres_the_pupil_about_half_the_time()
    {
        using var rig = new GooglyEyeRig();
        GooglyEye eye = rig.Eye("Eye", Vector2.Zero);
        eye.timeBeforeSwitchTargetMinMax = Fixed(0f);       // a switch every frame
        GameObject a = rig.Target("A", new Vector2(1f, 0f));
        GameObject b = rig.Target("B", new Vector2(-1f, 0f));
        rig.Host.Step(3);
        int centred = 0, onA = 0;
        const int frames = 2000;
        for (int i = 0; i < frames; i++)
        {
            rig.Host.Step();
            if (eye.LookAtPlayer) centred++;
            if (ReferenceEquals(eye.CurrentTarget, a)) onA++;
        }
        // With independent even draws, 2000 frames give a standard deviation of about 0.011, so
        // the 0.05 margin is more than four deviations wide and chance failures are rare.
        Assert.InRange(centred / (float)frames, 0.45f, 0.55f);
        Assert.InRange(onA / (float)frames, 0.45f, 0.55f);
        Assert.Contains(b, eye.Targets);
    }

    // ---- the pupil stays in the eye --------------------------------------------------------------------------------

    [Theory]
    [InlineData(Ease.OutElastic, false)]  // look-around moves that overshoot
    [InlineData(Ease.OutBack, false)]
    [InlineData(Ease.OutQuad, true)]      // tracking a target with an engagement above 1
    public void The_pupil_never_leaves_the_eye(Ease ease, bool track)
    {
        using var rig = new GooglyEyeRig();
        GooglyEye eye = rig.Eye("Eye", Vector2.Zero);
        eye.moveEase = ease;
        eye.transitionEase = Ease.OutBack;
        eye.moveTime = new(0.3f, 0.8f, false);
        // Unclamped, an engagement of 1.5 to 3 would put the pupil 0.45 to 0.9 from the centre,
        // well past the travel of 0.3.
        eye.minMaxEngagement = new(1.5f, 3f, false);
        if (track) rig.Target("Ball", new Vector2(1.8f, 0.4f));
        for (int i = 0; i < 600; i++)
        {
            rig.Host.Step();
            // Checked on each frame because an overshooting ease leaves the rim only briefly and
            // ends inside it; the small allowance covers float rounding.
            Assert.True(Pupil(eye).Length() <= Travel + 1e-4f, $"frame {i}: pupil at {Pupil(eye)}");
        }
    }

    /// <summary>
    /// The input is held to the unit disc and scaled by eye radius minus pupil radius. (3, 4) has
    /// length 5 and becomes (0.6, 0.8), times 0.3 is (0.18, 0.24). Radii 0.2 and 0.5 would give a
    /// travel of -0.3, which counts as zero so that the pupil does not move backwards.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.2f, 0.15f, 0.15f)]
    [InlineData(3f, 4f, 0.5f, 0.2f, 0.18f, 0.24f)]         // outside the unit disc: on the rim
    [InlineData(float.NaN, 0f, 0.5f, 0.2f, 0f, 0f)]        // no number: centred
    [InlineData(1f, 0f, 0.2f, 0.5f, 0f, 0f)]               // a pupil bigger than the eye does not move
    public void Pupil_placement(float px, float py, float eyeRadius, float pupilRadius, float x, float y)
    {
        Vector3 p = GooglyEye.GetPosition(new Vector2(px, py), eyeRadius, pupilRadius);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void A_target_right_on_the_eye_centres_the_pupil()
    {
        using var rig = new GooglyEyeRig();
        // Target and eye share a position, so there is no direction to look in, and normalising a
        // zero vector would give NaN. Placing both away from the origin shows that the offset
        // between them counts, not the world position.
        GooglyEye eye = rig.Eye("Eye", new Vector2(0.5f, 0.5f));
        rig.Target("Ball", new Vector2(0.5f, 0.5f));
        rig.Host.StepSeconds(0.7f);
        Assert.Same(eye.CurrentTarget, eye.Targets[0]);
        Assert.Equal(Vector2.Zero, Pupil(eye));
    }

    // ---- linked eyes -----------------------------------------------------------------------------------------------

    [Fact]
    public void A_driven_eye_blends_into_its_leader_then_copies_it_exactly()
    {
        using var rig = new GooglyEyeRig();
        GooglyEye leader = Build("Left", Vector2.Zero);
        GooglyEye follower = rig.Eye("Right", new Vector2(5f, 0f));
        follower.transitionTimeMinMax = Fixed(0.4f);
        leader.pauseTime = Fixed(0f);
        // With no pause and a long move the leader is under way while the follower blends, so the
        // follower has to catch a moving gaze.
        leader.moveTime = Fixed(1.5f);
        leader.googlyEyes.Add(follower);
        rig.Host.StepSeconds(2f);                            // the follower wanders on its own first
        Vector2 own = follower.PercentPosition;

        rig.Add(leader);
        Assert.Same(leader, follower.DrivenBy);
        Assert.True(leader.IsDriving);
        Assert.False(follower.IsLookingAround);
        rig.Host.Step(3);
        Assert.NotEqual(leader.PercentPosition, follower.PercentPosition); // still blending from its own gaze
        Assert.True(Vector2.Distance(own, follower.PercentPosition) < Vector2.Distance(own, leader.PercentPosition));

        rig.Host.StepSeconds(0.45f);
        for (int i = 0; i < 300; i++)
        {
            rig.Host.Step();
            Assert.Equal(leader.PercentPosition, follower.PercentPosition);
            // DeltaAngle compares across the full turn, so 359.999 and 0 degrees count as equal.
            Assert.Equal(0f, Mathf.DeltaAngle(leader.rotator!.LocalEulerZ, follower.rotator!.LocalEulerZ), 3);
        }
        Assert.NotEqual(own, follower.PercentPosition);
    }

    [Fact]
    public void A_driven_eye_tracks_on_its_own_once_its_leader_tracks_and_is_driven_again_after()
    {
        using var rig = new GooglyEyeRig();
        GooglyEye follower = Build("Right", new Vector2(0.5f, 0f));
        GooglyEye leader = Build("Left", Vector2.Zero);
        leader.googlyEyes.Add(follower);
        rig.Add(follower);
        rig.Add(leader);
        rig.Host.StepSeconds(1f);
        // The ball is about 1.22 from the leader and 1.24 from the follower, inside both circles,
        // so each eye finds it for itself.
        GameObject ball = rig.Target("Ball", new Vector2(0.2f, 1.2f));
        rig.Host.StepSeconds(0.7f);
        Assert.False(leader.IsDriving);
        Assert.Same(ball, follower.CurrentTarget);
        Assert.True(follower.PercentPosition.Y > 0.2f);          // both look up at the ball
        Assert.True(leader.PercentPosition.Y > 0.2f);

        ball.Transform.Position = new Vector3(0f, 10f, 0f);
        rig.Host.Step(3);
        Assert.True(leader.IsDriving);
        Assert.False(follower.IsLookingAround);
        // Long enough for the follower to blend back from its own gaze; after that the two
        // positions must match exactly.
        rig.Host.StepSeconds(4f);
        Assert.Equal(leader.PercentPosition, follower.PercentPosition);
    }

    [Fact]
    public void The_first_driver_wins_and_the_other_list_loses_only_that_eye()
    {
        using var rig = new GooglyEyeRig();
        GooglyEye shared = Build("Shared", new Vector2(0f, 0f));
        GooglyEye other = Build("Other", new Vector2(1f, 0f));
        GooglyEye first = Build("First", new Vector2(2f, 0f));
        GooglyEye second = Build("Second", new Vector2(3f, 0f));
        first.googlyEyes.Add(shared);
        second.googlyEyes.AddRange([shared, other]);
        // The order matters: "first" enters the scene before "second" and so claims the shared
        // eye, after which "second" drops it from its list and keeps "other".
        foreach (GooglyEye eye in new[] { shared, other, first, second }) rig.Add(eye);

        Assert.Same(first, shared.DrivenBy);
        Assert.Same(second, other.DrivenBy);
        Assert.Equal(new[] { other }, second.googlyEyes);

        // A driver switched off and on keeps its eyes.
        first.GameObject.SetActive(false);
        first.GameObject.SetActive(true);
        Assert.Equal(new[] { shared }, first.googlyEyes);
        Assert.Same(first, shared.DrivenBy);
        rig.Host.StepSeconds(3f);
        Assert.Equal(first.PercentPosition, shared.PercentPosition);
    }

    [Fact]
    public void Links_that_would_make_a_loop_are_dropped()
    {
        using var rig = new GooglyEyeRig();
        GooglyEye a = Build("A", Vector2.Zero);
        GooglyEye b = Build("B", new Vector2(1f, 0f));
        GooglyEye c = Build("C", new Vector2(2f, 0f));
        a.googlyEyes.Add(b);
        b.googlyEyes.Add(c);
        // With a driving b and b driving c, c may drive neither a, which would close the ring, nor
        // itself. It is added last, when the other two links already stand, so both of its entries
        // go.
        c.googlyEyes.AddRange([a, c]);
        rig.Add(a);
        rig.Add(b);
        rig.Add(c);
        rig.Host.StepSeconds(2f);

        Assert.Null(a.DrivenBy);
        Assert.Same(a, b.DrivenBy);
        Assert.Same(b, c.DrivenBy);
        Assert.Empty(c.googlyEyes);
        Assert.True(a.IsDriving);
    }

    /// <summary>
    /// A move lasts 0.1 seconds, about 6 frames. A pause of 0.2 adds about 12 still frames, so
    /// roughly a third of the 60 frames show movement, about 20 and under the limit of 35. Without
    /// a pause nearly all could, and the lower bound of 40 leaves room for frames where the
    /// position happens not to change.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 40, 60)]
    [InlineData(0f, 40, 60)]
    [InlineData(0.2f, 0, 35)]
    public void A_pause_at_or_below_zero_starts_the_next_move_on_the_next_frame(float pause, int least, int most)
    {
        using var rig = new GooglyEyeRig();
        GooglyEye eye = Build("Eye", Vector2.Zero);
        eye.pauseTime = Fixed(pause);
        eye.moveTime = Fixed(0.1f);
        rig.Add(eye);
        Vector2 last = eye.PercentPosition;
        int moved = 0;
        for (int i = 0; i < 60; i++)
        {
            rig.Host.Step();
            if (eye.PercentPosition != last) moved++;
            last = eye.PercentPosition;
        }
        Assert.InRange(moved, least, most);
    }
}
