/*
 * Runs the small physical props of a level in a simulated scene and checks how they sound, kill,
 * float, turn and fire events. The tests build their own PropsRig, place boxes, balls or dolls in
 * it, set the prop's fields and then advance rig.Host, because nothing moves or touches until the
 * host is stepped. Contacts come either from the simulation or from direct Touched and Released
 * calls where exact timing matters. Results are read from rig.Sounds, from the bodies and from the
 * prop's own state. Props that draw random values are checked against ranges instead of exact
 * numbers.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Objects;

namespace Kestrova.Tests.Objects;

public class PropsTests
{
    /// <summary>
    /// Layer indices, not masks: a mask is made by shifting, so layer 14 becomes 1 &lt;&lt; 14 =
    /// 16384.
    /// </summary>
    const int kDeadly = 14, kCoin = 11;

    /// <summary>
    /// The smallest figure that can touch a prop, and its own main object. It keeps reference
    /// equality, so two instances count as two different figures.
    /// </summary>
    sealed class Figure : IInteractable
    {
        public IInteractable GetMain() => this;
    }

    [Theory]
    [InlineData(1 << kDeadly, true, true)]   // own layer in the mask: every contact counts
    [InlineData(1 << kCoin, true, false)]    // the figure touches nothing on the mask
    [InlineData(1 << kDeadly, false, false)] // nothing killable: it only collides
    public void A_death_object_kills_what_touches_its_mask_and_is_killable(int mask, bool killable, bool dies)
    {
        using var rig = new PropsRig();
        // The box is 1 high around y = -3, so its top lies at -2.5, and whatever starts at the
        // origin falls onto it.
        GameObject spikes = rig.Box("Spikes", new Vector2(0f, -3f), new Vector2(6f, 1f), kDeadly);
        DeathObject death = spikes.AddComponent<DeathObject>();
        death.killsLayers = mask;
        death.collisionSounds = [PropsRig.Clip("squish")];
        // Exactly one of doll and ball is made per case. The liveness checks below therefore also
        // skip the variable that stayed null.
        Doll? doll = killable ? rig.Figure(new Vector2(0f, 0f)) : null;
        Rigidbody2D? ball = killable ? null : rig.Ball("Crate", Vector2.Zero);

        rig.Host.StepSeconds(1f);
        // The sound goes with the kill, not with the contact: the surviving doll and the ball both
        // land on the spikes without raising the count.
        Assert.Equal(dies ? 1 : 0, rig.Sounds);
        if (doll.IsAlive()) Assert.Equal(dies, doll.IsDissolving);
        if (ball.IsAlive()) Assert.InRange(ball.Position.Y, -2.2f, -2f); // resting on it
    }

    /// <summary>
    /// The two gaps bracket the quiet time: 0.1 s after the first touch a second figure is still
    /// silent, 0.3 s after it the figure is heard.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.3f, 2)]
    public void Two_figures_hitting_a_wobble_object_sound_once_each_unless_too_close_together(float gap, int sounds)
    {
        using var rig = new PropsRig();
        WobbleObject wobble = rig.Scene.CreateObject("Wobble").AddComponent<WobbleObject>();
        wobble.collisionSounds = [PropsRig.Clip("boing")];
        rig.Host.StepSeconds(1f);
        // Calling Touched directly leaves the gap to the clock alone, with no falling time mixed
        // in.
        wobble.Touched(new Figure());
        rig.Host.StepSeconds(gap);
        wobble.Touched(new Figure());
        Assert.Equal(sounds, rig.Sounds);
    }

    [Fact]
    public void A_figure_resting_with_three_limbs_sounds_again_only_after_all_left_and_the_quiet_time_passed()
    {
        using var rig = new PropsRig();
        WobbleObject wobble = rig.Scene.CreateObject("Wobble").AddComponent<WobbleObject>();
        wobble.collisionSounds = [PropsRig.Clip("boing")];
        var figure = new Figure();
        rig.Host.StepSeconds(1f);
        for (int i = 0; i < 3; i++) wobble.Touched(figure);
        // Three touches of one figure are counted as three contacts but sound once, since only the
        // first of them is a new arrival.
        Assert.Equal((1, 3), (rig.Sounds, wobble.registeredInteractables[figure]));

        rig.Host.StepSeconds(1f);
        // From here the count runs 3, 2, 1, back to 2, then 1 and 0. At 0 the entry itself must
        // go, because the check below wants an empty collection and not a zero count.
        wobble.Released(figure);
        wobble.Released(figure);
        wobble.Touched(figure);                // still in contact: no new sound
        wobble.Released(figure);
        wobble.Released(figure);               // the last limb left
        Assert.Empty(wobble.registeredInteractables);
        rig.Host.StepSeconds(0.1f);
        wobble.Touched(figure);
        // The only sound is 1.1 s old by now, far beyond the quiet time, yet this touch stays
        // silent. The quiet time therefore runs from the later contacts and not from the last
        // sound.
        Assert.Equal(1, rig.Sounds);
        wobble.Released(figure);
        rig.Host.StepSeconds(0.3f);
        wobble.Touched(figure);
        Assert.Equal(2, rig.Sounds);
    }

    [Fact]
    public void A_falling_figure_counts_as_its_whole_figure_on_a_wobble_object()
    {
        using var rig = new PropsRig();
        GameObject post = rig.Box("Post", new Vector2(0f, -3f), new Vector2(4f, 1f));
        WobbleObject wobble = post.AddComponent<WobbleObject>();
        wobble.collisionSounds = [PropsRig.Clip("boing")];
        Doll doll = rig.Figure(new Vector2(0f, 0f));
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(1, rig.Sounds);
        // Looked up by the doll itself, which shows that the contact was booked under the whole
        // figure and not under the limb that landed.
        Assert.Equal(1, wobble.registeredInteractables[doll]);
        doll.Dissolve();                       // its colliders go off: the contact ends
        // The contact is released by the simulation, so a few frames must pass before the entry
        // can be gone.
        rig.Host.Step(3);
        Assert.Empty(wobble.registeredInteractables);

        Doll second = rig.Figure(new Vector2(0f, 0f));
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(1, wobble.registeredInteractables[second]);
        second.Destroy();                      // destroyed at once (recycled): it is forgotten too
        rig.Host.Step(3);
        Assert.Empty(wobble.registeredInteractables);
    }

    [Fact]
    public void A_gravity_on_collision_body_floats_until_its_first_contact_and_ignores_later_ones()
    {
        using var rig = new PropsRig();
        Rigidbody2D crate = rig.Ball("Crate", new Vector2(0f, 0f), 0.5f);
        crate.GravityScale = 0f;
        GravityOnCollision gravity = crate.GameObject.AddComponent<GravityOnCollision>();
        rig.Host.StepSeconds(1f);
        // Compared to three decimals after a full second, in which a body with gravity would have
        // fallen far.
        Assert.Equal(0f, crate.Position.Y, 3);

        Rigidbody2D hammer = rig.Ball("Hammer", new Vector2(0f, 3f), 0.3f);
        // The limit is 120 frames, two seconds at 60 frames a second. StepUntil returns false if
        // the hammer has not hit by then.
        Assert.True(rig.Host.StepUntil(() => gravity.Collided, 120));
        Assert.Equal(1f, crate.GravityScale);
        crate.GravityScale = 0.5f;             // a level may change it afterwards: later contacts leave it
        // Gives the crate a second contact. If that one switched gravity on again, the scale would
        // jump from 0.5 back to 1.
        rig.Box("Floor", new Vector2(0f, -4f), new Vector2(8f, 1f));
        rig.Host.StepSeconds(2f);
        Assert.Equal(0.5f, crate.GravityScale);
        Assert.True(crate.Position.Y < -2f);
        Assert.True(hammer.Position.Y < 0f);
    }

    [Fact]
    public void A_varied_hinge_motor_changes_speed_every_02_to_2_seconds_to_10_to_50_with_either_sign()
    {
        using var rig = new PropsRig(gravity: false);
        Rigidbody2D arm = rig.Ball("Arm", Vector2.Zero);
        HingeJoint2D hinge = arm.GameObject.AddComponent<HingeJoint2D>();
        hinge.UseMotor = true;
        hinge.MaxMotorTorque = 123f;
        hinge.MotorSpeed = 0f;
        HingeMotorSpeedVariation variation = arm.GameObject.AddComponent<HingeMotorSpeedVariation>();
        variation.hingeJoint2D = hinge;

        var changes = new List<(float time, float speed)>();
        float last = hinge.MotorSpeed;
        // 2400 frames are 40 seconds. Pauses of at most 2 s give at least 20 changes and pauses of
        // at least 0.2 s at most 200, which is the range checked below.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            rig.Host.Step();
            // The assignment inside the tuple records the new speed and remembers it in one go, so
            // a speed is listed once and not in each frame it lasts.
            if (hinge.MotorSpeed != last) changes.Add((rig.Scene.Clock.Time, last = hinge.MotorSpeed));
        }
        Assert.InRange(changes.Count, 20, 200);
        // The bounds are slightly wider than 0.2 to 2 because a change can only be seen on a whole
        // frame, about 0.017 s apart.
        Assert.InRange(changes[0].time, 0.19f, 2.05f);
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i].time - changes[i - 1].time, 0.19f, 2.05f);
        Assert.All(changes, c => Assert.InRange(MathF.Abs(c.speed), 10f, 50f));
        Assert.Contains(changes, c => c.speed < 0f);
        Assert.Contains(changes, c => c.speed > 0f);
        // Changing the speed must leave the rest of the motor's settings as they were.
        Assert.Equal(123f, hinge.MaxMotorTorque);
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, -90f)]
    public void A_rotator_holds_its_constant_angular_velocity(bool left, float expected)
    {
        using var rig = new PropsRig(gravity: false);
        Rigidbody2D wheel = rig.Ball("Wheel", Vector2.Zero);
        PhysicsRotator2D rotator = wheel.GameObject.AddComponent<PhysicsRotator2D>();
        rotator.rotateLeft = left;
        rotator.roatationSpeed = 90f;
        // Damping would slow a body that was only pushed once, so keeping the full speed shows
        // that the rotator sets it again and again.
        wheel.AngularDamping = 5f;
        rig.Host.StepSeconds(1f);
        Assert.Equal(expected, wheel.AngularVelocity, 0);
        // Accepts 85.5 degrees give or take 9, which leaves room for a little turning lost during
        // the second.
        Assert.Equal(expected * 0.95f, wheel.Rotation, MathF.Abs(expected) * 0.1f);
    }

    [Fact]
    public void A_jolting_rotator_jolts_on_the_first_frame_then_after_drawn_pauses()
    {
        using var rig = new PropsRig(gravity: false);
        Rigidbody2D wheel = rig.Ball("Wheel", Vector2.Zero);
        PhysicsRotator2D rotator = wheel.GameObject.AddComponent<PhysicsRotator2D>();
        rotator.constantRotation = false;
        rotator.impulseForce = true;
        rotator.impulseDistanceRange = new RangeFloat(0.5f, 1f, false);
        rotator.impulseStrength = new RangeFloat(100f, 200f, false);
        rig.Host.Step();
        // The magnitude is compared because a jolt may turn the wheel either way.
        Assert.InRange(MathF.Abs(wheel.AngularVelocity), 100f, 200f);
        float first = rotator.mNextImpulse;
        Assert.InRange(first - rig.Scene.Clock.Time, 0.49f, 1f);
        // Longer than the longest pause of 1 s, so a second jolt must have come and moved the next
        // time on.
        rig.Host.StepSeconds(1.1f);
        Assert.True(rotator.mNextImpulse > first);
    }

    [Fact]
    public void A_pinned_body_keeps_its_place_under_hits_but_turns_about_its_origin()
    {
        using var rig = new PropsRig();
        GameObject paddle = rig.Scene.CreateObject("Paddle");
        paddle.Transform.Position = new Vector3(1f, 0f, 0f);
        Rigidbody2D body = paddle.AddComponent<Rigidbody2D>();
        BoxCollider2D blade = paddle.AddComponent<BoxCollider2D>();
        blade.Size = new Vector2(4f, 0.4f);
        blade.Offset = new Vector2(1.5f, 0f);  // the blade's centre is off the pin
        paddle.AddComponent<RigidBody2DFreezePosition>();
        // Lands at x = 3.5, to the right of the pin at x = 1, so the hit has a lever to turn the
        // blade with.
        rig.Ball("Rock", new Vector2(3.5f, 2f), 0.4f);

        rig.Host.StepSeconds(2f);
        Assert.Equal(new Vector2(1f, 0f), body.Position);
        // The blade's collider is centred 1.5 to the side. Left to the collider, the mass centre
        // would lie there and the paddle would not turn about its pin.
        Assert.Equal(Vector2.Zero, body.CenterOfMass);
        Assert.True(MathF.Abs(body.Rotation) > 5f, $"turned {body.Rotation}");
    }

    [Fact]
    public void A_trigger_action_fires_for_every_entering_collider()
    {
        using var rig = new PropsRig();
        GameObject gate = rig.Box("Gate", new Vector2(0f, -2f), new Vector2(6f, 1f));
        // As a trigger the gate does not hold the balls up; they fall through it and are only
        // reported.
        gate.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        ActionOnTriggerEnter2D action = gate.AddComponent<ActionOnTriggerEnter2D>();
        int fired = 0;
        action.onTriggerEnter.AddListener(() => fired++);
        rig.Ball("A", new Vector2(-1f, 0f));
        rig.Ball("B", new Vector2(1f, 0f));
        rig.Host.StepSeconds(1.5f);
        // One call for each ball: the second entry counts although the first has already fired the
        // event.
        Assert.Equal(2, fired);
    }
}
