using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Tests.Gameplay;

public class DollTests
{
    static Doll Spawn(LaunchRig rig, Vector2 at)
    {
        Doll doll = rig.Scene.Instantiate(rig.DollTemplate, new Vector3(at, 0f), Quaternion.Identity);
        return doll;
    }

    /// <summary>Positions of the main body at successive physics steps that give the squared speeds asked for.</summary>
    static void StepWithSquaredSpeed(Doll doll, ref Vector2 position, float squaredSpeed)
    {
        float step = 0.02f;
        position += new Vector2(MathF.Sqrt(squaredSpeed) * step, 0f);
        doll.StepCollisionSound(position, step);
    }

    [Fact]
    public void A_hard_contact_sounds_when_the_body_also_brakes_and_not_again_within_the_sound_distance()
    {
        using var rig = new LaunchRig();
        rig.Host.StepSeconds(1f);
        Doll doll = Spawn(rig, new Vector2(0f, 5f));
        Collider2D limb = doll.colliders[0];
        var p = Vector2.Zero;
        doll.StepCollisionSound(p, 0.02f); // the first step measures from wherever the body was: it never sounds
        StepWithSquaredSpeed(doll, ref p, 30f);

        doll.ContactBegan(limb, new Vector2(4f, 0f)); // squared 16 ≥ 10
        Assert.True(doll.mCollisionOccured);
        StepWithSquaredSpeed(doll, ref p, 20f);        // 20 + 5 < 30: brakes sharply
        Assert.False(doll.mCollisionOccured);
        Assert.Single(rig.Pool.ActiveObjects);

        rig.Host.StepSeconds(0.3f);                    // the real steps go on measuring the resting body
        p = doll.mLastRealPosition;
        StepWithSquaredSpeed(doll, ref p, 30f);
        doll.ContactBegan(limb, new Vector2(4f, 0f));
        StepWithSquaredSpeed(doll, ref p, 20f);
        Assert.False(doll.mCollisionOccured);          // answered, though silenced by the 0.5 s rule
        Assert.Single(rig.Pool.ActiveObjects);

        // A soft contact, or a hard one that does not brake enough, stays silent and a hard one stays armed.
        rig.Host.StepSeconds(0.6f);
        p = doll.mLastRealPosition;
        doll.ContactBegan(limb, new Vector2(3f, 0f));  // squared 9 < 10
        Assert.False(doll.mCollisionOccured);
        StepWithSquaredSpeed(doll, ref p, 30f);
        doll.ContactBegan(limb, new Vector2(4f, 0f));
        StepWithSquaredSpeed(doll, ref p, 26f);        // 26 + 5 ≥ 30
        Assert.True(doll.mCollisionOccured);
        doll.OnCollisionExit2D(null!);
        Assert.False(doll.mCollisionOccured);
    }

    [Fact]
    public void On_a_conveyor_a_contact_needs_the_higher_threshold()
    {
        using var rig = new LaunchRig();
        var belt = rig.Scene.CreateObject("Belt");
        belt.Layer = 9;
        belt.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 1f);
        Doll doll = Spawn(rig, new Vector2(0f, 0.9f)); // resting on the belt
        doll.conveyerLayer = 1 << 9;
        rig.Host.Step(4);
        Collider2D limb = doll.colliders[0];
        Assert.True(limb.IsTouchingLayers(doll.conveyerLayer));
        doll.ContactBegan(limb, new Vector2(4f, 0f));  // 16 < 20
        Assert.False(doll.mCollisionOccured);
        doll.ContactBegan(limb, new Vector2(4.5f, 0f)); // 20.25
        Assert.True(doll.mCollisionOccured);
    }

    [Fact]
    public void A_flight_runs_from_the_launch_or_the_end_of_the_last_contact_to_the_next_contact_and_tagged_limbs_count_nothing()
    {
        using var rig = new LaunchRig();
        rig.Host.Step();
        rig.Host.StepSeconds(10f - rig.Scene.Clock.UnscaledTime);
        Doll doll = Spawn(rig, new Vector2(0f, 5f));
        float start = rig.Scene.Clock.UnscaledTime;
        Collider2D limb = doll.colliders[0];

        rig.Host.StepSeconds(2.5f);
        float first = rig.Scene.Clock.UnscaledTime - start;
        doll.ContactBegan(limb, Vector2.Zero);          // the launch flight ends
        Assert.Equal(first, rig.Level.MaxRagdollAirTime, 4);

        rig.Host.StepSeconds(1f);
        doll.ContactEnded(limb);                        // it bounces off: a new flight begins now
        float takeOff = rig.Scene.Clock.UnscaledTime;
        rig.Scene.Clock.TimeScale = 0f; // flight times use unscaled time: a pause does not stop them
        rig.Host.StepSeconds(3f);
        limb.GameObject.Tag = Doll.kSelfContactTag;
        doll.ContactBegan(limb, Vector2.Zero);         // a self-contact limb: not counted, the flight goes on
        Assert.Equal(first, rig.Level.MaxRagdollAirTime, 4);
        limb.GameObject.Tag = "Untagged";
        doll.ContactBegan(limb, Vector2.Zero);
        Assert.Equal(rig.Scene.Clock.UnscaledTime - takeOff, rig.Level.MaxRagdollAirTime, 4);
    }

    [Fact]
    public void A_figure_at_rest_is_not_flying_when_something_else_touches_it_later()
    {
        using var rig = new LaunchRig();
        rig.Host.Step();
        Doll doll = Spawn(rig, new Vector2(0f, 5f));
        Collider2D limb = doll.colliders[0];
        rig.Host.StepSeconds(0.5f);
        doll.ContactBegan(limb, Vector2.Zero);          // lands on the lowered goal button after half a second
        float landed = rig.Level.MaxRagdollAirTime;
        Assert.InRange(landed, 0.4f, 0.6f);

        rig.Host.StepSeconds(30f);                      // lies there while the last coin is collected
        doll.ContactBegan(doll.colliders[^1], Vector2.Zero); // the button rises into it
        doll.ContactEnded(limb);                        // one of its contacts ends, another goes on: still at rest
        rig.Host.StepSeconds(2f);
        doll.ContactBegan(limb, Vector2.Zero);
        Assert.Equal(landed, rig.Level.MaxRagdollAirTime, 4);
    }

    [Fact]
    public void Dissolving_twice_starts_one_dissolve_that_rises_squashes_and_destroys_the_figure()
    {
        using var rig = new LaunchRig();
        rig.Host.Step();
        Doll doll = Spawn(rig, new Vector2(0f, 2f));
        rig.Host.Step();
        Rigidbody2D body = doll.rigidBody2D!;
        doll.Dissolve();
        var tween = doll.dissolveTween;
        Assert.NotNull(tween);
        doll.Kill();
        doll.GetComponentInChildren<DollLimb>()!.Kill();
        Assert.Same(tween, doll.dissolveTween);
        Assert.True(body.IsKinematic);
        Assert.False(doll.colliders[0].Enabled);

        rig.Host.StepSeconds(0.9f);
        Assert.False(doll.IsDestroyed);
        Vector3 scale = body.Transform.LocalScale;
        Assert.True(scale.X < 0.9f || scale.Y < 0.9f);
        rig.Host.StepSeconds(0.2f);
        Assert.True(doll.IsDestroyed);
        Assert.Equal(2f + doll.dissolveGoUpHeight, body.Transform.Position.Y, 2);
    }

    /// <summary>
    /// Figures dissolving one after another: each later one plays the tweens of one already gone, rises and squashes
    /// from where it stands, is destroyed at the end (not the one before, again), and dissolving allocates nothing.
    /// </summary>
    [Fact]
    public void A_figure_dissolving_after_one_has_gone_plays_its_tweens_again_from_its_own_place_and_allocates_nothing()
    {
        using var rig = new LaunchRig();
        rig.Host.Step();
        var bytes = new List<long>();
        for (int round = 0; round < 3; round++)
        {
            var at = new Vector2(-3f + 3f * round, 1f + round);
            Doll doll = Spawn(rig, at);
            rig.Host.Step();
            Rigidbody2D body = doll.rigidBody2D!;
            long before = GC.GetAllocatedBytesForCurrentThread();
            doll.Dissolve();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            rig.Host.StepSeconds(1.1f);
            Assert.True(doll.IsDestroyed);
            Assert.Equal(at.Y + doll.dissolveGoUpHeight, body.Transform.Position.Y, 2);
            Assert.Equal(at.X, body.Transform.Position.X, 2);
        }
        Assert.Equal(0, bytes[2]);
    }

    [Fact]
    public void Switching_collisions_off_lets_the_figure_fall_through_the_floor()
    {
        using var rig = new LaunchRig(gravity: true);
        rig.Host.Step();
        Doll doll = Spawn(rig, new Vector2(0f, -13f));
        doll.SetCollisionActive(false);
        rig.Host.StepSeconds(1.5f);
        Assert.True(doll.rigidBody2D!.Position.Y < -16f);
        Assert.False(doll.rigidBody2D.IsKinematic);
    }

    [Theory]
    [InlineData(5f, 0f, false)]
    [InlineData(5.01f, 0f, true)]
    [InlineData(0f, -8f, false)]
    public void A_decorative_figure_dissolves_once_it_leaves_the_allowed_area(float x, float y, bool dissolves)
    {
        using var rig = new LaunchRig();
        Doll doll = Spawn(rig, new Vector2(x, y));
        var spawned = new List<Doll> { doll };
        MainMenuRagdollAutokill watch = doll.rigidBody2D!.GameObject.AddComponent<MainMenuRagdollAutokill>();
        watch.doll = doll;
        watch.borders = new Vector2(5f, 8f);
        watch.spawnedRagdolls = spawned;
        rig.Host.Step(3);
        Assert.Equal(dissolves, doll.IsDissolving);
        Assert.Equal(dissolves, spawned.Count == 0);
    }
}
