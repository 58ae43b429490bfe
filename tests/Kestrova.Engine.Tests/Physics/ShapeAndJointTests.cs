/*
 * Checks that collider shapes and joints behave as their geometry says, and that bodies and
 * colliders stay matched while objects are resized, switched off, reparented or destroyed. Each
 * test builds a scene through PhysicsFixture, lets time run where motion matters, and compares
 * resting heights or positions with values worked out from the sizes. The tests about which body a
 * collider belongs to read the answer straight after each change, without a step in between. A
 * second class feeds in degenerate shapes and non-finite numbers and checks that the simulation
 * still gives ordinary results.
 */
using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Physics;

public sealed class ShapeAndJointTests
{
    [Fact]
    public void A_concave_polygon_path_is_split_and_keeps_its_notch_open()
    {
        using var f = new PhysicsFixture();
        GameObject cup = f.Scene.CreateObject("Cup");
        PolygonCollider2D polygon = cup.AddComponent<PolygonCollider2D>();
        // A U shape: 4 wide, 3 high, with a 2 wide notch from the top down to y = 1.
        polygon.SetPath(0, new[]
        {
            new Vector2(-2f, 0f), new Vector2(2f, 0f), new Vector2(2f, 3f), new Vector2(1f, 3f),
            new Vector2(1f, 1f), new Vector2(-1f, 1f), new Vector2(-1f, 3f), new Vector2(-2f, 3f),
        });
        // A separate triangle to the right of the U, so the collider consists of two pieces that
        // do not touch.
        polygon.SetPath(1, new[] { new Vector2(5f, 0f), new Vector2(6f, 0f), new Vector2(5.5f, 1f) });

        Assert.True(polygon.OverlapPoint(new Vector2(0f, 0.5f)));
        Assert.True(polygon.OverlapPoint(new Vector2(1.5f, 2.5f)));
        Assert.False(polygon.OverlapPoint(new Vector2(0f, 2f)));      // inside the notch
        Assert.True(polygon.OverlapPoint(new Vector2(5.5f, 0.4f)));  // the second path
        Bounds2D bounds = polygon.Bounds;
        // The bounds cover both paths: the left edge at -2 comes from the U, the right edge at 6
        // from the triangle.
        Assert.Equal(-2f, bounds.Min.X, 0.02f);
        Assert.Equal(6f, bounds.Max.X, 0.02f);

        // A ball dropped into the notch rests on its floor at y = 1.
        Rigidbody2D ball = f.DynamicCircle("Ball", new Vector2(0f, 4f), 0.4f);
        f.Host.StepSeconds(2f);
        // Notch floor at 1 plus radius 0.4 gives 1.4, with a little room for the solver. Had the
        // notch been filled in, the ball would rest near 3.4.
        Assert.InRange(ball.Position.Y, 1.38f, 1.45f);
    }

    [Fact]
    public void A_closed_edge_loop_holds_a_fast_ball_inside_and_a_polyline_carries_a_sliding_box_across_its_joins()
    {
        using var f = new PhysicsFixture();
        GameObject walls = f.Scene.CreateObject("Walls");
        // The last point repeats the first, which closes the line into a square room four units
        // wide.
        walls.AddComponent<EdgeCollider2D>().Points = new[]
        {
            new Vector2(-2f, -2f), new Vector2(2f, -2f), new Vector2(2f, 2f), new Vector2(-2f, 2f), new Vector2(-2f, -2f),
        };
        Rigidbody2D ball = f.DynamicCircle("Ball", Vector2.Zero, 0.2f);
        ball.GetComponent<CircleCollider2D>()!.Bounciness = 0.9f;
        // About 47 units per second, enough to cross the room in under a tenth of a second, so the
        // ball strikes the thin walls again and again.
        ball.Velocity = new Vector2(40f, 25f);

        GameObject slope = f.Scene.CreateObject("Slope");
        slope.Transform.Position = new Vector3(10f, 0f, 0f);
        // Points are relative to the object at x = 10: the line falls from (10, 3) to (16, 0) and
        // runs flat from there to x = 70. The joins at 12 and 14 lie on a straight slope, where a
        // box could catch on a corner.
        slope.AddComponent<EdgeCollider2D>().Points = new[]
        {
            new Vector2(0f, 3f), new Vector2(2f, 2f), new Vector2(4f, 1f), new Vector2(6f, 0f), new Vector2(60f, 0f),
        };
        Rigidbody2D box = f.DynamicBox("Sled", new Vector2(10.3f, 3.3f), new Vector2(0.4f, 0.2f));
        // Without friction nothing but a snag at a join should hold the sled back.
        box.GetComponent<BoxCollider2D>()!.Friction = 0f;
        // The slope drops 1 for every 2 across, and the arctangent of 0.5 is 26.565 degrees, so
        // the box starts lying flat on it.
        box.Rotation = -26.565f;

        f.Host.StepSeconds(3f);

        Assert.InRange(ball.Position.X, -2f, 2f);
        Assert.InRange(ball.Position.Y, -2f, 2f);
        Assert.True(box.Position.X > 17f, $"sled at {box.Position}");   // slid down and along the flat part
        Assert.InRange(box.Position.Y, 0f, 0.5f);   // on the flat part, not through it
    }

    [Fact]
    public void A_shape_change_rebuilds_the_fixture_without_ending_the_touch()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0f, 2f), Vector2.One);
        ContactLog log = box.GameObject.AddComponent<ContactLog>();
        f.Host.StepSeconds(2f);

        // The box grows from its centre at 1, so its lower edge drops to 0 and sinks 0.5 into the
        // ground. The solver has to push it out while the touch goes on.
        box.GetComponent<BoxCollider2D>()!.Size = new Vector2(1f, 2f);
        f.Host.StepSeconds(2f);

        Assert.InRange(box.Position.Y, 1.49f, 1.53f);   // taller now: its centre rose to 1.5
        // A rebuild that dropped the old contact would show here as an end and a second begin.
        Assert.Equal(1, log.Count("begin"));
        Assert.Equal(0, log.Count("end"));
    }

    [Fact]
    public void Deactivating_an_object_ends_its_contacts_and_reactivating_brings_the_body_back()
    {
        using var f = new PhysicsFixture();
        BoxCollider2D ground = f.Ground();
        ContactLog groundLog = ground.GameObject.AddComponent<ContactLog>();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0f, 2f), Vector2.One);
        f.Host.StepSeconds(2f);

        box.GameObject.SetActive(false);
        f.Host.Step();
        Assert.Equal(1, groundLog.Count("end"));
        // A deactivated object's body leaves the world's count, although the component still
        // exists.
        Assert.Equal(0, f.World.BodyCount);

        // Moved while inactive, so the returning body must start from the new pose; the checks
        // near x = 3 would fail if it came back at its old place.
        box.Transform.Position = new Vector3(3f, 3f, 0f);
        box.GameObject.SetActive(true);
        f.Host.StepSeconds(2f);
        // One begin from the first landing and one from the second, after the object came back.
        Assert.Equal(2, groundLog.Count("begin"));
        Assert.InRange(box.Position.X, 2.99f, 3.01f);
        Assert.InRange(box.Position.Y, 0.99f, 1.03f);
    }

    /// <summary>A collider switched off still names the body it would join, through bodies added, destroyed and moves in the tree.</summary>
    [Fact]
    public void A_switched_off_collider_names_the_body_above_it_as_the_tree_changes()
    {
        using var f = new PhysicsFixture();
        GameObject a = f.Scene.CreateObject("A");
        GameObject b = f.Scene.CreateObject("B");
        GameObject part = f.Scene.CreateObject("Part", a.Transform);
        BoxCollider2D box = part.AddComponent<BoxCollider2D>();
        // A disabled collider must still work out its body from the tree, which is what every
        // check below asks for.
        box.Enabled = false;
        // Neither the part nor its parent has a body yet.
        Assert.Null(box.AttachedRigidbody);

        Rigidbody2D bodyA = a.AddComponent<Rigidbody2D>();
        Assert.Same(bodyA, box.AttachedRigidbody);
        Assert.Same(bodyA, box.AttachedRigidbody);
        Rigidbody2D bodyB = b.AddComponent<Rigidbody2D>();
        part.Transform.SetParent(b.Transform);
        Assert.Same(bodyB, box.AttachedRigidbody);
        // A body on the collider's own object takes precedence over one on its parent.
        Rigidbody2D own = part.AddComponent<Rigidbody2D>();
        Assert.Same(own, box.AttachedRigidbody);
        // Destroyed at once, because the next line reads the answer without running a frame; the
        // parent's body must then be found again.
        Component.DestroyImmediate(own);
        Assert.Same(bodyB, box.AttachedRigidbody);
        Component.DestroyImmediate(bodyB);
        Assert.Null(box.AttachedRigidbody);
    }

    [Fact]
    public void A_collider_moved_under_another_body_joins_it()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector2.Zero;
        GameObject a = f.Scene.CreateObject("A");
        Rigidbody2D bodyA = a.AddComponent<Rigidbody2D>();
        GameObject part = f.Scene.CreateObject("Part", a.Transform);
        BoxCollider2D box = part.AddComponent<BoxCollider2D>();
        GameObject b = f.Scene.CreateObject("B");
        b.Transform.Position = new Vector3(5f, 0f, 0f);
        Rigidbody2D bodyB = b.AddComponent<Rigidbody2D>();
        Assert.Same(bodyA, box.AttachedRigidbody);

        // Without keeping the world pose, the part keeps its local position of zero and jumps to
        // its new parent at x = 5, where the bounds are checked.
        part.Transform.SetParent(b.Transform, keepWorldPose: false);
        Assert.Same(bodyB, box.AttachedRigidbody);
        Assert.Equal(5f, box.Bounds.Center.X, 0.01f);
    }

    [Fact]
    public void A_wheel_joint_holds_its_wheel_on_a_springy_axis_and_its_motor_turns_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Rigidbody2D chassis = f.DynamicBox("Chassis", new Vector2(0f, 2f), new Vector2(2f, 0.4f), mass: 2f);
        // Also keeps the joint's axis upright, so the height gap measured below is the spring's
        // length.
        chassis.FreezeRotation = true;   // a one-wheeled cart would tip over
        Rigidbody2D wheel = f.DynamicCircle("Wheel", new Vector2(0f, 1.2f), 0.4f, mass: 0.5f);
        WheelJoint2D joint = chassis.GameObject.AddComponent<WheelJoint2D>();
        joint.ConnectedBody = wheel;
        // Measured from the chassis centre at y = 2, this puts the anchor at 1.2, exactly on the
        // wheel's centre.
        joint.Anchor = new Vector2(0f, -0.8f);
        joint.Frequency = 4f;
        joint.DampingRatio = 0.7f;

        f.Host.StepSeconds(2f);
        // The chassis sits on the spring above the wheel: wheel on the ground, chassis somewhat lower than 0.8 above it.
        Assert.InRange(wheel.Position.Y, 0.88f, 0.93f);
        float gap = chassis.Position.Y - wheel.Position.Y;
        // The joint was built with a gap of 0.8. The chassis's weight squeezes the spring below
        // that, and a gap under 0.5 would mean it had given way.
        Assert.InRange(gap, 0.5f, 0.8f);
        Assert.Equal(0f, wheel.Position.X - chassis.Position.X, 0.02f);

        joint.UseMotor = true;
        joint.MotorSpeed = -360f;
        joint.MaxMotorTorque = 50f;
        f.Host.StepSeconds(1f);
        Assert.True(chassis.Position.X > 1f, $"chassis at {chassis.Position}, wheel turning {wheel.AngularVelocity}");   // clockwise wheel rolls it right
    }

    [Fact]
    public void A_body_tween_moves_by_physics_moves_and_pushes_what_is_in_the_way()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector2.Zero;
        GameObject capObject = f.Scene.CreateObject("Cap");
        Rigidbody2D cap = capObject.AddComponent<Rigidbody2D>();
        cap.BodyType = RigidbodyType2D.Kinematic;
        capObject.AddComponent<BoxCollider2D>();
        // Stands in the path of the cap, whose centre travels from 0 to 2. With gravity off, only
        // the cap can move it.
        Rigidbody2D ball = f.DynamicCircle("Ball", new Vector2(0f, 1.5f), 0.25f);

        cap.TweenMovePosition(new Vector2(0f, 2f), 0.5f);
        // Runs 0.2 seconds past the end of the tween, so the cap must have stopped on its target,
        // in the body and in the transform alike.
        f.Host.StepSeconds(0.7f);

        Assert.Equal(2f, cap.Position.Y, 1e-4f);
        Assert.Equal(2f, capObject.Transform.Position.Y, 1e-4f);
        Assert.True(ball.Position.Y > 2.6f);   // pushed ahead of the cap, not passed through
    }
}

/// <summary>
/// Covers input the physics cannot use: it must be left out or refused on its own, without spoiling
/// the valid shapes and values beside it.
/// </summary>
public sealed class BadShapeTests
{
    [Fact]
    public void Degenerate_or_non_finite_shapes_are_left_out_and_the_rest_still_collides()
    {
        using var f = new PhysicsFixture();
        GameObject go = f.Scene.CreateObject("Odd");
        PolygonCollider2D polygon = go.AddComponent<PolygonCollider2D>();
        polygon.SetPath(0, new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(2f, 0f) });          // no area
        polygon.SetPath(1, new[] { new Vector2(0f, 0f), new Vector2(float.NaN, 1f), new Vector2(1f, 1f) });   // not a number
        // The one usable shape on the object, a slab from x = -3 to 3 with its top at y = 0.
        polygon.SetPath(2, new[] { new Vector2(-3f, -1f), new Vector2(3f, -1f), new Vector2(3f, 0f), new Vector2(-3f, 0f) });
        EdgeCollider2D edge = go.AddComponent<EdgeCollider2D>();
        edge.Points = new[] { new Vector2(5f, 0f), new Vector2(5f, 0f), new Vector2(5.001f, 0f) };          // collapses to one point
        go.AddComponent<CircleCollider2D>().Radius = float.NaN;
        // Added after the colliders, so the body has to take up shapes that already exist, the
        // unusable ones among them.
        Rigidbody2D body = go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        body.Mass = -2f;   // refused with a warning, a small positive mass kept
        Rigidbody2D ball = f.DynamicCircle("Ball", new Vector2(0f, 2f), 0.25f);

        f.Host.StepSeconds(2f);

        Assert.True(body.Mass > 0f);
        // Radius 0.25 on a top face at 0 gives a centre at 0.25. The valid slab holds the ball
        // even though its neighbours were left out.
        Assert.InRange(ball.Position.Y, 0.24f, 0.29f);
    }

    [Fact]
    public void Non_finite_numbers_given_to_a_body_are_refused_and_the_world_keeps_going()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0f, 2f), Vector2.One);
        // From here on each value has at least one non-finite part and must be ignored as a whole,
        // leaving the box to fall as if nothing had been set.
        box.Velocity = new Vector2(float.NaN, 0f);
        box.AngularVelocity = float.PositiveInfinity;
        box.AddForce(new Vector2(0f, float.NaN));
        box.MovePosition(new Vector2(float.NaN, float.NaN));
        box.Position = new Vector2(float.PositiveInfinity, 0f);
        box.GravityScale = float.NaN;
        f.World.Gravity = new Vector2(float.NaN, 1f);
        box.GetComponent<BoxCollider2D>()!.Friction = float.NaN;

        f.Host.StepSeconds(2f);

        Assert.InRange(box.Position.Y, 0.99f, 1.03f);
        Assert.Equal(0f, box.Position.X, 1e-3f);
        // Only the X given was not a number, yet the valid Y of 1 was not taken either: the vector
        // is refused as a whole and the default stays.
        Assert.Equal(new Vector2(0f, -9.81f), f.World.Gravity);
    }
}
