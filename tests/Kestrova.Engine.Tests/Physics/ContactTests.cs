/*
 * Plays short scenes through PhysicsFixture and checks both where bodies end up and which contact
 * and trigger hooks arrive, on which side and at which step. A ContactLog is attached to the
 * objects of interest before time runs, the host is stepped, and the recorded entries are then
 * counted or compared. Several tests change something during a touch, such as the layer, the
 * collider or the body type, and check that the touch ends, or survives, exactly once. Positions
 * follow from the fixture's ground, whose top face is at 0.5.
 */
using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_at_the_right_height()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0f, 3f), Vector2.One);

        f.Host.StepSeconds(3f);

        // Ground top at 0.5, box half height 0.5: the centre rests at 1 (plus the solver's skin of a centimetre or two).
        Assert.InRange(box.Position.Y, 0.99f, 1.03f);
        Assert.InRange(box.Transform.Position.Y, 0.99f, 1.03f);
        Assert.True(box.Velocity.Length() < 0.01f);
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void A_touch_begins_once_continues_every_step_while_resting_even_asleep_and_ends_once()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0f, 3f), Vector2.One);
        ContactLog log = box.GameObject.AddComponent<ContactLog>();

        f.Host.StepSeconds(3f);
        Assert.True(box.IsSleeping);
        box.Transform.Position = new Vector3(0f, 10f, 0f);   // teleport away
        // Enough steps for the end to be delivered, yet far too few for the box to fall from 10
        // and touch the ground a second time.
        f.PhysicsSteps(3);

        Assert.Equal(1, log.Count("begin"));
        Assert.Equal(1, log.Count("end"));
        long begin = log.entries.First(e => e.Kind == "begin").Step;
        long end = log.entries.First(e => e.Kind == "end").Step;
        long[] stays = log.entries.Where(e => e.Kind == "stay").Select(e => e.Step).ToArray();
        // Stays must fill every step strictly between begin and end, without gaps or repeats. With
        // begin at 40 and end at 200, the expected list is 41 to 199, which is 159 entries.
        Assert.Equal(Enumerable.Range(0, (int)(end - begin - 1)).Select(i => begin + 1 + i), stays);
        // Keeps the comparison above from passing on a nearly empty range, and shows that the
        // stays went on for long after landing.
        Assert.True(stays.Length > 100);
        Assert.All(log.entries, e => Assert.Equal("Ground", e.Other));

        // The began contact carries the impact before the solver stopped it: about √(2·9.81·1.5) ≈ 5.4 m/s upwards
        // relative to the falling box, a normal pointing from the ground to the box, and contact points.
        Assert.InRange(log.beginRelativeVelocity.Y, 4.5f, 6.5f);
        Assert.True(Vector2.Distance(log.beginNormal, Vector2.UnitY) < 1e-3f);
        Assert.True(log.beginPointCount > 0);
    }

    [Fact]
    public void Contact_hooks_reach_both_the_collider_object_and_the_body_object_of_a_compound_body()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject root = f.Scene.CreateObject("Figure");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        root.AddComponent<Rigidbody2D>();
        ContactLog rootLog = root.AddComponent<ContactLog>();
        GameObject foot = f.Scene.CreateObject("Foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        // The foot has no Rigidbody2D of its own, so its collider belongs to the body on the
        // parent.
        CircleCollider2D footCollider = foot.AddComponent<CircleCollider2D>();
        footCollider.Radius = 0.25f;
        ContactLog footLog = foot.AddComponent<ContactLog>();

        f.Host.StepSeconds(1.5f);

        Assert.Same(root.GetComponent<Rigidbody2D>(), footCollider.AttachedRigidbody);
        // One touch reaches two objects, the one with the collider and the one with the body, and
        // each must hear of it once, not twice.
        Assert.Equal(1, rootLog.Count("begin"));
        Assert.Equal(1, footLog.Count("begin"));
        // The circle below the body's origin rests on the ground: body origin at 0.5 + 0.25 + 0.5.
        Assert.InRange(root.Transform.Position.Y, 1.24f, 1.28f);
    }

    [Fact]
    public void A_trigger_reports_enter_stay_every_step_and_exit_to_both_sides()
    {
        using var f = new PhysicsFixture();
        GameObject zone = f.Scene.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0f, 0f, 0f);
        BoxCollider2D area = zone.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(4f, 2f);
        area.IsTrigger = true;
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        // There is no ground here, so the ball falls freely through the zone, which spans y from
        // -1 to 1. In two seconds it drops about 19.6, well past the far side.
        Rigidbody2D ball = f.DynamicCircle("Ball", new Vector2(0f, 3f), 0.25f);
        ContactLog ballLog = ball.GameObject.AddComponent<ContactLog>();

        f.Host.StepSeconds(2f);

        Assert.Equal(1, zoneLog.Count("enter"));
        Assert.Equal(1, zoneLog.Count("exit"));
        Assert.Equal(0, zoneLog.Count("begin"));
        long enter = zoneLog.entries.First(e => e.Kind == "enter").Step;
        long exit = zoneLog.entries.First(e => e.Kind == "exit").Step;
        // Enter and exit take the place of a stay on their own steps: with enter at step 30 and
        // exit at step 50 there are 19 stays.
        Assert.Equal(exit - enter - 1, zoneLog.Count("tstay"));
        Assert.True(zoneLog.Count("tstay") > 3);
        Assert.All(zoneLog.entries, e => Assert.Equal("Ball", e.Other));
        // Only kind and step are compared, since the partner's name differs: each side names the
        // other.
        Assert.Equal(zoneLog.entries.Select(e => (e.Kind, e.Step)), ballLog.entries.Select(e => (e.Kind, e.Step)));
        Assert.True(ball.Position.Y < -1.5f);   // a trigger never holds anything up
    }

    [Fact]
    public void An_edge_trigger_with_a_radius_encloses_a_band_that_a_resting_body_stays_in()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject belt = f.Scene.CreateObject("Belt");
        belt.Transform.Position = new Vector3(0f, 0.6f, 0f);
        EdgeCollider2D edge = belt.AddComponent<EdgeCollider2D>();
        edge.Points = new[] { new Vector2(-3f, 0f), new Vector2(0f, 0f), new Vector2(3f, 0f) };
        // The band reaches 0.4 to either side of the line at y = 0.6, so from 0.2 to 1. The box,
        // 0.3 high, rests on the ground between about 0.5 and 0.8 and so lies wholly inside it.
        edge.EdgeRadius = 0.4f;
        edge.IsTrigger = true;
        ContactLog log = belt.AddComponent<ContactLog>();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0.5f, 2f), new Vector2(0.3f, 0.3f));

        f.Host.StepSeconds(3f);

        Assert.True(box.IsSleeping);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
        Assert.Equal(log.entries[^1].Step, f.World.StepCount);   // still reported on the latest step
        Assert.True(box.GetComponent<BoxCollider2D>()!.IsTouchingLayers(1 << 0));
    }

    [Fact]
    public void The_collision_matrix_stops_a_pair_and_a_layer_change_refilters()
    {
        using var f = new PhysicsFixture();
        // Set before any collider exists, so the pair never gets to touch; the layer change
        // further down covers the case of a touch already under way.
        f.World.SetLayerCollision(8, 9, false);
        f.Ground(layer: 8);
        Rigidbody2D passes = f.DynamicBox("Passes", new Vector2(-2f, 2f), Vector2.One, layer: 9);
        Rigidbody2D rests = f.DynamicBox("Rests", new Vector2(2f, 2f), Vector2.One, layer: 0);

        f.Host.StepSeconds(1.5f);
        Assert.True(passes.Position.Y < -3f);
        Assert.InRange(rests.Position.Y, 0.99f, 1.03f);
        // Asks with the layers swapped: the matrix is symmetric, so switching off 8 against 9 also
        // switches off 9 against 8.
        Assert.False(f.World.GetLayerCollision(9, 8));
        Assert.True(rests.GetComponent<BoxCollider2D>()!.IsTouchingLayers(1 << 8));
        Assert.False(rests.GetComponent<BoxCollider2D>()!.IsTouchingLayers(1 << 9));

        // The box is already resting on layer 8 when it moves to layer 9. Its existing contact has
        // to be filtered again, or it would stay up; falling freely from 1 for a second takes it
        // to about -3.9.
        rests.GameObject.Layer = 9;
        f.Host.StepSeconds(1f);
        Assert.True(rests.Position.Y < -1f);
    }

    [Fact]
    public void Disabling_a_collider_mid_contact_ends_the_contact_on_both_sides()
    {
        using var f = new PhysicsFixture();
        BoxCollider2D ground = f.Ground();
        ContactLog groundLog = ground.GameObject.AddComponent<ContactLog>();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0f, 2f), Vector2.One);
        ContactLog boxLog = box.GameObject.AddComponent<ContactLog>();
        f.Host.StepSeconds(2f);
        Assert.Equal(1, boxLog.Count("begin"));

        box.GetComponent<BoxCollider2D>()!.Enabled = false;
        f.Host.Step();   // ended by the end of the frame, physics step or not

        Assert.Equal(1, boxLog.Count("end"));
        Assert.Equal(1, groundLog.Count("end"));
        Assert.Equal(0, f.World.TouchingPairCount);
        // Taken after the contact has ended, so any later growth would mean stays delivered for a
        // touch that no longer exists.
        int staysBefore = boxLog.Count("stay");
        f.Host.StepSeconds(1f);
        Assert.Equal(staysBefore, boxLog.Count("stay"));
        Assert.True(box.Position.Y < 0f);   // nothing holds it any more
    }

    /// <summary>
    /// Destroys its own object from inside OnContactBegin, by one of two calls chosen by the
    /// immediate field. The begins counter shows that the hook ran only once, and a stay arriving
    /// afterwards fails the test.
    /// </summary>
    sealed class SelfDestroyer : Behaviour
    {
        public bool immediate;
        public int begins;

        protected internal override void OnContactBegin(Contact2D contact)
        {
            begins++;
            if (immediate) DestroyImmediate(GameObject);
            else Destroy(GameObject);
        }

        /// <summary>
        /// Assert.Fail throws inside a hook, so this check relies on the fixture setting
        /// RethrowExceptions on the scene.
        /// </summary>
        protected internal override void OnContactStay(Contact2D contact) => Assert.Fail("no stay after destroy");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_an_object_inside_its_own_contact_handler_is_safe_and_ends_the_contact(bool immediate)
    {
        using var f = new PhysicsFixture();
        BoxCollider2D ground = f.Ground();
        ContactLog groundLog = ground.GameObject.AddComponent<ContactLog>();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0f, 2f), Vector2.One);
        SelfDestroyer destroyer = box.GameObject.AddComponent<SelfDestroyer>();
        destroyer.immediate = immediate;
        // A second touching body keeps the scene busy through the same delivery.
        f.DynamicBox("Other", new Vector2(3f, 2f), Vector2.One);

        f.Host.StepSeconds(2f);

        Assert.Equal(1, destroyer.begins);
        Assert.True(box.GameObject.IsDestroyed);
        // The ground meets both Box and Other, hence two begins, but only Box is destroyed, hence
        // one end.
        Assert.Equal(2, groundLog.Count("begin"));
        Assert.Equal(1, groundLog.Count("end"));
        Assert.Contains(groundLog.entries, e => e.Kind == "end" && e.Other == "Box");
        // Other is the body that remains. The ground has no Rigidbody2D and is not part of this
        // count, but its touch with Other is the one remaining pair.
        Assert.Equal(1, f.World.BodyCount);
        Assert.Equal(1, f.World.TouchingPairCount);
    }

    [Fact]
    public void A_handler_can_switch_body_kind_and_velocity_without_losing_the_touch()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0f, 2f), Vector2.One);
        ContactLog log = box.GameObject.AddComponent<ContactLog>();
        // Runs inside the begin hook, after the log has stored the entry. Switching to kinematic
        // and back within one call must not tear down the contact, which would show as an end and
        // a second begin.
        log.onEvent = (l, kind) =>
        {
            if (kind != "begin") return;
            Rigidbody2D rb = l.GetComponent<Rigidbody2D>()!;
            rb.BodyType = RigidbodyType2D.Kinematic;
            rb.BodyType = RigidbodyType2D.Dynamic;
            rb.Velocity = Vector2.Zero;
        };

        f.Host.StepSeconds(2f);

        Assert.Equal(1, log.Count("begin"));
        Assert.Equal(0, log.Count("end"));
        Assert.InRange(box.Position.Y, 0.99f, 1.03f);
    }

    [Fact]
    public void Turning_a_resting_collider_into_a_trigger_ends_the_contact_and_enters_the_trigger()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0f, 2f), Vector2.One);
        ContactLog log = box.GameObject.AddComponent<ContactLog>();
        f.Host.StepSeconds(2f);

        // The box is resting when its collider becomes a trigger, so one touch has to close as a
        // contact and reopen as a trigger overlap, in that order.
        box.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        f.PhysicsSteps(2);

        // Stays of both kinds are dropped because their number depends on how long the box rested;
        // the order of the other events is what counts.
        Assert.Equal(new[] { "begin", "end", "enter" }, log.entries.Where(e => e.Kind != "stay" && e.Kind != "tstay").Select(e => e.Kind));
        Assert.True(box.Velocity.Y < 0f);   // falling into the ground now
    }
}
